/*
 * Builds only the main menu in a headless app, once for each window size, and checks where its
 * parts lie. The boxes of the logo, widget slot, help button, version label and menu buttons are
 * gathered into one list, which LayoutTests.Faults examines for the given width and height. The
 * static process state is reset before the app is made, so that nothing left by an earlier test
 * shapes the layout.
 */
using Lastcard.Game.Common;
using Lastcard.Game.Shell;
using Lastcard.Game.Tests.Table;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Tests.Shell;

public class MenuLayoutTests
{
    /// <summary>
    /// Repackages the sizes of LayoutTests for xunit, so a size added there is tested on the menu
    /// too.
    /// </summary>
    public static TheoryData<int, int> Sizes()
    {
        var data = new TheoryData<int, int>();
        foreach ((int w, int h) in LayoutTests.Sizes)
        {
            data.Add(w, h);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_menus_logo_widget_buttons_and_version_stay_in_the_window_and_clear_of_each_other(int w, int h)
    {
        ProcessState.reset();
        // The game's own English texts, so the captions are the ones a player sees.
        var texts = new Platform.Resources.MemoryResourceProvider()
            .AddText("localization/English", string.Join("\n", ContentTexts.Of("English").Select(kv => kv.Key + "=" + kv.Value)));
        var app = new App(new AppServices { Seed = 1, ScreenSize = (w, h), UnixTimeAtStart = 1_700_000_000, Resources = texts });
        var host = new HeadlessHost(app);
        PersistanceManager.store = app.Store;
        // Filled in by the scene builder below, which runs when the scene is loaded; it must not
        // be read before then.
        MainMenuController menu = null!;
        app.Scenes.Register("MainMenuScene", () =>
        {
            var root = new Node("MainMenuScene");
            var canvas = root.AddChild(new Canvas("MainMenuCanvas"));
            menu = canvas.AddChild(MainMenuController.Build("Lastcard 1.0.0"));
            return root;
        });
        app.Scenes.Load("MainMenuScene");
        host.Step(3);

        var elements = new List<LayoutTests.Element>
        {
            new("logo", "logo", LayoutTests.UiBox(menu.logo!)),
            new("status widget", "widget", LayoutTests.UiBox(menu.statusWidgetSlot!)),
            new("help button", "help", LayoutTests.UiBox(menu.FindAllInChildren<Button>().First(b => b.Name == "HelpButton"))),
            new("version", "version", LayoutTests.UiBox(menu.FindAllInChildren<Label>().First(l => l.Name == "Version"))),
        };
        foreach (Button b in menu.FindChild("Buttons")!.FindAllInChildren<Button>())
        {
            elements.Add(new(b.Name, "buttons", LayoutTests.UiBox(b)));
        }
        // Four elements are always added by hand, so more than five means that at least two
        // buttons were found. An empty search would otherwise pass without testing them.
        Assert.True(elements.Count > 5);
        List<string> faults = LayoutTests.Faults(elements, w, h);
        Assert.True(faults.Count == 0, $"{w}x{h}:\n" + string.Join("\n", faults));
        ProcessState.reset();
    }
}
