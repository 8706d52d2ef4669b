using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>What the themed screens promise a player: even headers, cards without empty bands, the run's takings on the end card.</summary>
public class ScreensLookTests
{
    static Rect RectOf(Component c) => ((RectTransform)c.Transform).WorldRect;
    static Rect RectOf(RectTransform rt) => rt.WorldRect;

    [Fact]
    public void Every_header_is_one_height_and_the_counters_centre_their_number_beside_the_icon()
    {
        using var rig = new ScreensRig().Load();
        var ui = rig.ui;
        var headers = new UIHeader[] { ui.settingsButton, ui.backButton, ui.score, ui.levelNumber, ui.stars };
        Assert.All(headers, h => Assert.Equal(Theme.HEADER_HEIGHT, RectOf(h).height, 1));
        foreach (var (pill, icon, value) in new (UIHeader, Component, Text)[] { (ui.score, ui.score.icon, ui.score.value), (ui.stars, ui.stars.star, ui.stars.value) })
        {
            var p = RectOf(pill);
            var v = RectOf(value);
            Assert.Equal(TextAnchor.MiddleCenter, value.alignment);
            Assert.True(RectOf(icon).xMax <= v.xMin + 1f, pill.Name + ": the number runs under the icon");
            // the number's box fills the pill beside the icon, so a centred number sits in the middle of that space
            Assert.InRange(p.xMax - v.xMax, 0f, 30f);
            Assert.Equal(p.center.Y, v.center.Y, 1);
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_settings_card_closes_up_around_hidden_rows(bool hideConsent, bool hideVibration)
    {
        using var rig = new ScreensRig().Load();
        var s = rig.ui.settings;
        var card = s.layout!.card;
        float full = card.sizeDelta.Y;
        if (hideConsent) s.WithdrawConsent.SetActive(false);
        if (hideVibration) s.HapticButton.SetActive(false);
        s.layout.Arrange();

        var shown = s.layout.rows.Where(r => r.rect.SceneObject.ActiveSelf).Select(r => RectOf(r.rect)).OrderByDescending(r => r.yMax).ToList();
        var c = RectOf(card);
        // no gap wider than a row's spacing anywhere, and the last row sits on the card's bottom padding
        for (int i = 1; i < shown.Count; i++) Assert.InRange(shown[i - 1].yMin - shown[i].yMax, -1f, 45f);
        Assert.Equal(s.layout.bottom, shown[^1].yMin - c.yMin, 1);
        Assert.Equal(s.layout.top, c.yMax - shown[0].yMax, 1);
        Assert.Equal(hideConsent || hideVibration, card.sizeDelta.Y < full - 100f);
        Assert.Equal(!hideVibration, s.HapticButton.Transform.Parent!.SceneObject.ActiveSelf); // the caption goes with its switch
    }

    [Fact]
    public void The_win_card_shows_the_run_score_and_stars_and_leaves_the_upper_half_to_the_finish()
    {
        using var rig = new ScreensRig().Load();
        rig.game.OnLevelStarted();
        rig.game.GainScore(37);
        rig.game.GainCurrency(3);
        rig.director.EnterPanel<GameWin>(true);
        rig.Run(0.2f);
        var win = rig.ui.gameWin;
        Assert.Equal("37", win.runScoreLabel!.text);
        Assert.Equal("+3", win.runStarsLabel!.text);
        var card = RectOf(win.Transform.Find("Card")!.SceneObject.GetComponent<Image>()!);
        Assert.True(card.yMax < 1920f * 0.5f, $"the card reaches {card.yMax} of 1920");
        Assert.Null(win.Transform.Find("Backdrop")!.SceneObject.GetComponent<Image>()); // nothing dims the celebration
    }
}
