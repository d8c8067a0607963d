using Hotzone.Engine.Core;

namespace Hotzone.Platform.TpKit;

/// <summary>A component of a throwable that wants to know when a copy of it leaves the thrower's hand.</summary>
public interface IThrowable
{
    void OnThrown(GameObject? thrower);
}
