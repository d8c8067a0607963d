namespace Hotzone.Platform.FpKit;

/// <summary>Something the player can give an order by using it (the use action of <see cref="PlayerVitals"/>).</summary>
public interface ICommandable
{
    void CommandNPC();
}
