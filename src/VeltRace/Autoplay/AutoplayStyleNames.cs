namespace VeltRace.Autoplay;

/// <summary>The bots' names as the command line and the balance tool's job lines write them.</summary>
public static class AutoplayStyleNames
{
    public static string Name(AutoplayStyle bot) => bot switch
    {
        AutoplayStyle.Skilled => "skilled",
        AutoplayStyle.Naive => "naive",
        _ => "player",
    };

    public static AutoplayStyle? Parse(string name) => name switch
    {
        "skilled" => AutoplayStyle.Skilled,
        "naive" => AutoplayStyle.Naive,
        "player" => AutoplayStyle.Player,
        _ => null,
    };
}
