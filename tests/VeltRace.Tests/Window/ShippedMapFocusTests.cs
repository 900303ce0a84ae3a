using Velt.Engine;
using VeltRace.Window;

namespace VeltRace.Tests.Window;

/// <summary>The shipped chapter map and shop with the one focus: where it starts and where the arrows take it.</summary>
public sealed class ShippedMapFocusTests : IDisposable
{
    private readonly EngineRuntime _rt = new(new EngineOptions { Seed = 1 });
    private readonly ScreenButtons _buttons = new();
    private readonly FocusNavigation _focus = new();

    public ShippedMapFocusTests()
    {
        _rt.Settings.SetInt("level", 3);
        _rt.Settings.SetInt("virtualLevel", 3);
        ContentLibrary.Load(RepoFiles.ContentFolder, _rt);
        _rt.Scenes.LoadNow("Game");
        _rt.RunFrame(1 / 60.0);
    }

    public void Dispose() => _rt.Dispose();

    private string? Press(string button)
    {
        _rt.FindComponents<Button>().Single(b => b.SceneObject.Name == button && b.IsUsable).Click();
        _rt.RunFrame(1 / 60.0);
        return Move();
    }

    private string? Move(int x = 0, int y = 0)
    {
        _buttons.Scan(_rt, 1280, 720);
        _focus.Update(_buttons, new MenuCommands(x, y, 0, false, false, false));
        return _focus.Focused?.SceneObject.Name;
    }

    [Fact]
    public void The_map_opens_on_the_current_level_and_the_arrows_go_along_rows_and_down_to_its_buttons()
    {
        Assert.Equal("Level 4", Press("MenuPlayButton"));
        Assert.Equal("Level 3", Move(x: -1));
        // Down from the first chapter's row reaches the third chapter's, then the map's own buttons.
        Assert.Equal("Level 15", Move(y: 1));
        Assert.Equal("MapBackButton", Move(y: 1));
        Assert.Equal("MapBackButton", Move(y: 1));
        // Right along the bottom row, never up into the nodes beside it.
        Assert.Equal("DailyButton", Move(x: 1));
        Assert.Equal("MapShopButton", Move(x: 1));
        Assert.Equal("MapShopButton", Move(x: 1));
        // The shop opens on its first look, over the map.
        _rt.FindComponents<Button>().Single(b => b.SceneObject.Name == "MapShopButton").Click();
        _rt.RunFrame(1 / 60.0);
        Assert.Equal("Item sunny-tee", Move());
    }
}
