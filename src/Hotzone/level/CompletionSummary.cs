using Hotzone.Engine.Core;
using Hotzone.Engine.Storage;
using Hotzone.Engine.UI;
using Hotzone.State;

namespace Hotzone.Level;

/// <summary>On the completion panel: when the panel shows, writes the level's reward and the stored coin balance.</summary>
public sealed class CompletionSummary : Component
{
    public Text? RewardText;
    public Text? BalanceText;
    public int Reward = GameHandler.CoinsPerLevel;

    protected override void OnEnable()
    {
        if (RewardText.Exists()) RewardText.Value = "+" + Reward;
        if (BalanceText.Exists()) BalanceText.Value = StoredValues.CoinsText();
    }
}
