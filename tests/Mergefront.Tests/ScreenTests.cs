/*
 * Checks how pages replace one another, how the pop-up answers, and how the small widgets keep
 * time and place. Home builds a fixture and runs it until the home page is live; each test then
 * acts through script lines or by calling UI, Navigation, PopUp or UIMessage directly, and steps
 * frames until the effect is due. Those classes are reached through static Instance members, so
 * the tests share the "game" collection, which xUnit does not run in parallel with itself.
 */
using System.Numerics;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Storage;
using Mergefront.Engine.UI;
using Mergefront.Screens;

namespace Mergefront.Tests;

/// <summary>The page manager, the navigator and the pop-up in the real scene, driven through taps and keys.</summary>
[Collection("game")]
public sealed class ScreenTests
{
    private static GameFixture Home(MemorySettingsStore? store = null)
    {
        var g = new GameFixture(store);
        ScriptHarness.Pass(g, "until page home");
        return g;
    }

    [Fact]
    public void PlayPressedTwiceQuicklyStartsOneBattle()
    {
        var g = Home();
        // the second press lands where Play was, under the loading panel that has begun to cover the page
        ScriptHarness.Pass(g, "tap Play\ntap-at 270 874\nuntil page battle 5\nwait 1");
        // Counting live page objects shows that the second press neither built another battle nor
        // left the menu behind.
        Assert.Single(g.World.FindObjectsOfType<UIGamePlay>());
        Assert.Empty(g.World.FindObjectsOfType<UIMenu>());
        Assert.True(GlobalData.isInGamePlay);
        // the hero joined the army and the grid is gone
        Assert.Contains(g.Army.mainPlayerCommonView!, g.Army.playerCommonViewList);
        Assert.Empty(g.View.gridList);
    }

    [Fact]
    public void BackAsksBeforeQuittingAndClosesTheQuestionWhenItIsOpen()
    {
        // Four rounds with the question: Escape opens it, Escape again closes it, then it is
        // opened and cancelled, and at last opened and submitted. Only the last may set
        // QuitRequested, so the flag is checked after each way of closing.
        var g = Home();
        ScriptHarness.Pass(g, "key Escape\nuntil idle\nexpect popup ARE YOU SURE YOU WANT TO EXIT??");
        Assert.True(PopUp.Instance!.IsOpen());
        ScriptHarness.Pass(g, "key Escape\nuntil idle");
        Assert.False(PopUp.Instance.IsOpen());
        Assert.False(g.World.QuitRequested);
        ScriptHarness.Pass(g, "key Escape\nuntil idle\ntap Cancel\nuntil idle");
        Assert.False(PopUp.Instance.IsOpen());
        Assert.False(g.World.QuitRequested);
        ScriptHarness.Pass(g, "key Escape\nuntil idle\ntap Submit\nuntil idle");
        Assert.True(g.World.QuitRequested);
    }

    [Fact]
    public void BackDuringABattleShowsNothing()
    {
        var g = Home();
        ScriptHarness.Pass(g, "tap Play\nuntil page battle\nkey Escape\nuntil idle");
        Assert.False(PopUp.Instance!.IsOpen());
        // The canvas is checked as well as the open flag, since a box that is closed but still
        // active would cover the battle.
        Assert.False(PopUp.Instance.canvas!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("OK", "", true, false)]
    [InlineData("", "OK", false, true)]
    [InlineData("YES", "NO", true, true)]
    public void AnEmptyButtonTextHidesThatButton(string first, string second, bool firstShown, bool secondShown)
    {
        var g = Home();
        // Both callbacks write to one list, so Assert.Single below also proves that the other
        // button's answer did not fire.
        var answers = new List<string>();
        PopUp.Instance!.Open("", "message", first, second, false, _ => answers.Add("first"), _ => answers.Add("second"));
        g.Frames(30);
        Assert.Equal(firstShown, PopUp.Instance.submit!.ActiveSelf);
        Assert.Equal(secondShown, PopUp.Instance.cancel!.ActiveSelf);
        // When both buttons show, the first is the one tapped; the second button's answer is
        // exercised by the case that hides the first.
        ScriptHarness.Pass(g, firstShown ? "tap Submit\nuntil idle" : "tap Cancel\nuntil idle");
        // the answer comes once the box has closed
        Assert.Equal(firstShown ? "first" : "second", Assert.Single(answers));
        Assert.False(PopUp.Instance.canvas!.GameObject.ActiveSelf);
    }

    [Fact]
    public void AChangeUnderWayDropsTheNextOne()
    {
        var g = Home();
        var ui = UI.Instance!;
        // The last argument asks for the loading fade, and the change is under way as soon as the
        // call returns. The next request arrives in that state.
        UI.Show(ui.gamePlayTemplate, true, true);
        Assert.True(ui.isLoading);
        Assert.True(ui.iLoadingPanel!.GameObject.ActiveSelf);
        UI.Show(ui.menuTemplate, true, true); // dropped, not queued
        g.Frames(60);
        Assert.False(ui.isLoading);
        // Had the second request been queued, home would be the current page after these 60 frames
        // and battle the previous one.
        Assert.Equal(BattlePage.Name, ui.currentActivePage!.Name);
        Assert.Equal(HomePage.Name, ui.previousActivePage!.Name);
        Assert.Single(g.World.FindObjectsOfType<UIGamePlay>());
        Assert.Empty(g.World.FindObjectsOfType<UIMenu>());
    }

    [Fact]
    public void APageShownWithoutTheLoadingFadeStillHidesThePanelAfterwards()
    {
        var g = Home();
        var ui = UI.Instance!;
        // The panel is forced on and opaque first; otherwise finding it hidden at the end would
        // prove nothing about the page change.
        ui.iLoadingPanel!.GameObject.SetActive(true);
        ui.iLoadingPanel.Color = ui.iLoadingPanel.Color.WithAlpha(1f);
        UI.Show(ui.gamePlayTemplate, true, false);
        // the home page answers at once, so the new page is live in the same frame
        Assert.False(ui.isLoading);
        Assert.Equal(BattlePage.Name, ui.currentActivePage!.Name);
        g.Frames(30);
        Assert.False(ui.iLoadingPanel.GameObject.ActiveSelf);
    }

    [Fact]
    public void HomeReloadsTheSceneBehindTheFadeAndASecondRequestIsIgnored()
    {
        var store = new MemorySettingsStore();
        var g = Home(store);
        var before = UIMenu.Instance;
        var nav = Navigation.Instance!;
        nav.StartLoadingScene(0);
        // The repeated call comes while the first is loading, and the single UIMenu found at the
        // end shows that it had no effect.
        nav.StartLoadingScene(0);
        Assert.True(nav.isLoading);
        g.Frames(20);
        // Strictly between 0 and 1 means the fade is in progress: the panel has begun to cover the
        // screen and has not finished.
        Assert.True(nav.panel!.Color.A is > 0f and < 1f, "the screen fades out");
        ScriptHarness.Pass(g, "until page home 5");
        // A different UIMenu object proves that the scene was built anew rather than the old page
        // shown again.
        Assert.NotSame(before, UIMenu.Instance);
        Assert.False(Navigation.Instance!.canvas!.GameObject.ActiveSelf);
        Assert.Single(g.World.FindObjectsOfType<UIMenu>());
    }

    [Fact]
    public void TheMessageBoxRestartsItsTimeWhenShownAgain()
    {
        // The second box is shown at 2 s and checked at 4 s, when its own time is only 2 s. A
        // clock still counting from the first box would have run out, as the final check shows a
        // box gone after 3.2 s.
        var g = Home();
        var a = new GameObject("a");
        var b = new GameObject("b");
        UIMessage.Instance!.Show(a);
        g.Loop.RunSeconds(2f, GameFixture.Frame);
        UIMessage.Instance.Show(b);
        g.Loop.RunSeconds(2f, GameFixture.Frame);
        Assert.True(b.ActiveSelf);
        Assert.True(a.ActiveSelf); // replaced, not hidden
        g.Loop.RunSeconds(1.2f, GameFixture.Frame);
        Assert.False(b.ActiveSelf);
    }

    [Fact]
    public void TheScoreIconStaysLeftOfItsNumber()
    {
        var g = Home();
        var holder = UiFactory.CreateRect("score", UI.Instance!.UICanvas!.Transform);
        var text = holder.GameObject.AddComponent<Text>();
        var icon = UiFactory.CreateRect("icon", holder.Transform);
        var score = holder.GameObject.AddComponent<UIScore>();
        // The fields are wired by hand because the component is added bare. Three characters at
        // size 20 with an offset of 5 must put the icon at x = -85, after one frame for the score
        // to place it.
        score.text = text;
        score.icon = icon.Transform;
        score.textSize = 20f;
        score.xOffset = 5f;
        text.Value = "123";
        g.Frames(1);
        Assert.Equal(-85f, icon.Transform.LocalPosition.X);
    }

    [Fact]
    public void EveryButtonOfEveryPageNamesAnOperationThatExists()
    {
        var g = Home();
        var pages = Scene.ScreensBuilder.Templates(g.Templates);
        foreach (var page in new[] { pages.Home, pages.Battle, pages.Result })
        {
            var buttons = page.GetComponentsInChildren<ButtonOperation>(true);
            // Guards the loop below, which would pass without checking anything if a page yielded
            // no buttons.
            Assert.NotEmpty(buttons);
            foreach (var b in buttons) Assert.True(b.Resolve() is not null, $"{page.Name}: {b.Name} calls '{b.operation}', which nothing offers");
        }
    }
}
