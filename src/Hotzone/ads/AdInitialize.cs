using Hotzone.Engine.Core;

namespace Hotzone.Ads;

/// <summary>
/// Creates the ad manager from its template when the scene starts, unless a copy made by an earlier scene
/// (it survives scene loads) is already there. Placed in every scene that can be the first to start.
/// </summary>
public sealed class AdInitialize : Component
{
    /// <summary>The name the engine gives the copy of the manager's template ("Ads Manager" + "(Clone)").</summary>
    public const string ManagerCopyName = "Ads Manager(Clone)";

    /// <summary>The ad manager's template.</summary>
    public GameObject? AdsManagerObj;

    protected override void OnStart()
    {
        if (GameObject.Find(ManagerCopyName) is not null) return;
        if (!AdsManagerObj.Exists())
        {
            Log.Write($"{this}: no ad manager template (AdsManagerObj); no ads this run.");
            return;
        }
        Instantiate(AdsManagerObj);
    }
}
