using Hotzone.Engine.Core;

namespace Hotzone.Platform.FpKit;

/// <summary>Something the player works by using it (the use action of <see cref="PlayerVitals"/>): a lever, a panel.</summary>
public interface IUsable
{
    void Use(GameObject user);
    /// <summary>What a use would do, as the use prompt says it ("Pull lever"); null or empty shows no prompt.</summary>
    string? UsePrompt { get; }
}
