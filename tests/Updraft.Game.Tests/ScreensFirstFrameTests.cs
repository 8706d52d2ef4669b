using Updraft.Engine;

namespace Updraft.Game.Tests;

public class ScreensFirstFrameTests
{
    [Fact]
    public void The_menu_covers_the_first_frame_of_a_load_and_the_glide_hint_sits_low()
    {
        using var rig = new ScreensRig().Load();
        var ui = rig.ui;
        for (int frame = 0; frame < 8; frame++, rig.Step())
        {
            Assert.Equal(1f, ScreensRig.Alpha(ui.mainMenu));
            Assert.False(ui.gameplay.IsVisible() || ui.score.IsVisible());
        }

        var hint = ((RectTransform)ui.gameplay.tutorial.Transform).WorldRect;
        Assert.True(hint.yMax < 1920f / 3f, $"the hint reaches up to {hint.yMax} of 1920");
        Assert.True(hint.yMin >= 150f, "the hint sits over the banner");

    }
}
