using System.Text;
using Velt.Engine;

namespace GameAssets.Scripts.UI;

/// <summary>
/// Fills a result panel when it is shown: the player's place and race time, why the race was won or
/// lost, and the top of the standings by runner name with the player's row marked (added after the
/// top when the player is further back). The place counts the AI runners that crossed the line first.
/// </summary>
public sealed class ResultSummary : Component
{
    /// <summary>How many runners the standings list.</summary>
    public const int Shown = 5;

    [Authored, Required] private TextLabel placeText = null!;
    [Authored, Required] private TextLabel reasonText = null!;
    [Authored, Required] private TextLabel standingsText = null!;
    [Authored] private bool won;
    [Authored] private GameManager? gameManager;

    protected override void OnEnabled()
    {
        var finish = Finish.Instance;
        int before = finish.TriggeredPlayerCount;
        int limit = ConfigHandler.Instance.Configs.MaxPlayerToWinGame;
        string place = $"You finished {PlayerMovement.GetOrdinals(before + 1)}";
        placeText.Text = gameManager is { RaceSeconds: > 0 } manager
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{place} in {manager.RaceSeconds:0.0} s")
            : place;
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
        bool listed = false;
        for (int i = 0; i < players.Count && i < Shown; i++)
        {
            if (i > 0) text.Append("   ");
            bool you = players[i].character is Player;
            listed |= you;
            Row(text, i + 1, players[i].name, you);
        }
        if (listed) return text.ToString();
        for (int i = Shown; i < players.Count; i++)
        {
            if (players[i].character is not Player) continue;
            text.Append("   ...   ");
            Row(text, i + 1, players[i].name, you: true);
            break;
        }
        return text.ToString();
    }

    private static void Row(StringBuilder text, int place, string name, bool you)
    {
        if (you) text.Append("> ");
        text.Append(place).Append(". ").Append(name);
        if (you) text.Append(" <");
    }
}
