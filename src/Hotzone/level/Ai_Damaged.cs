using Hotzone.Engine.Core;
using Hotzone.Platform.FpKit;

namespace Hotzone.Level;

/// <summary>A simple target that wears down by <see cref="Damage"/> per weapon hit and is counted when it dies.</summary>
public sealed class Ai_Damaged : Component, IShotTarget
{
    [NonSerialized] public bool Im_Hit;
    public float Damage = 25f;
    public float My_Health = 100f;
    public GameObject? Dead_Dear;

    void IShotTarget.TakeShot() => Get_Damage();

    /// <summary>One hit.</summary>
    public void Get_Damage()
    {
        Log.Write(" 1");
        Im_Hit = true;
        if (My_Health <= 0f) return;
        Log.Write(" 2");
        My_Health -= Damage;
        if (My_Health > 0f) return;
        Log.Write(" 3");
        if (GameHandler._Instance.Exists()) GameHandler._Instance.FncCheckEnemy();
        Destroy(GameObject);
    }
}
