namespace Hotzone.Platform.FpKit;

/// <summary>Something the player can give an order by using it (the use action of <see cref="PlayerVitals"/>).</summary>
public interface ICommandable
{
    void CommandNPC();
    /// <summary>The order a use would give now, as the use prompt says it ("Follow me"); null when a use gives none.</summary>
    string? UsePrompt { get; }
}
