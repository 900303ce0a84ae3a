using System.Text;
using Velt.Engine;

namespace GameAssets.Scripts.UI;

/// <summary>
/// Fills a result panel when it is shown: the player's place, why the race was won or lost, and the
/// top of the standings by runner name. The place counts the AI runners that crossed the line first.
/// </summary>
public sealed class ResultSummary : Component
{
    /// <summary>How many runners the standings list.</summary>
    public const int Shown = 5;

    [Authored, Required] private TextLabel placeText = null!;
    [Authored, Required] private TextLabel reasonText = null!;
    [Authored, Required] private TextLabel standingsText = null!;
    [Authored] private bool won;

    protected override void OnEnabled()
    {
        var finish = Finish.Instance;
        int before = finish.TriggeredPlayerCount;
        int limit = ConfigHandler.Instance.Configs.MaxPlayerToWinGame;
        placeText.Text = $"You finished {PlayerMovement.GetOrdinals(before + 1)}";
        string runners = before switch
        {
            0 => "No runner",
            1 => "1 runner",
            _ => $"{before} runners",
        };
        reasonText.Text = won
            ? $"{runners} finished before you: fewer than {limit} wins"
            : $"{runners} finished before you: {limit} or more and the race is lost";
        standingsText.Text = Standings();
    }

    private static string Standings()
    {
        var ranking = RankManager.Instance;
        if (!IsAlive(ranking)) return string.Empty;
        var players = ranking.Players;
        var text = new StringBuilder();
        for (int i = 0; i < players.Count && i < Shown; i++)
        {
            if (i > 0) text.Append("   ");
            text.Append(i + 1).Append(". ").Append(players[i].name);
        }
        return text.ToString();
    }
}
