using Updraft.Engine;

namespace Updraft.Engine.Tests;

public class EaseTests
{
    public static TheoryData<Ease, Ease, Ease> Families => new()
    {
        { Ease.InSine, Ease.OutSine, Ease.InOutSine },
        { Ease.InQuad, Ease.OutQuad, Ease.InOutQuad },
        { Ease.InCubic, Ease.OutCubic, Ease.InOutCubic },
        { Ease.InQuart, Ease.OutQuart, Ease.InOutQuart },
        { Ease.InQuint, Ease.OutQuint, Ease.InOutQuint },
        { Ease.InExpo, Ease.OutExpo, Ease.InOutExpo },
        { Ease.InCirc, Ease.OutCirc, Ease.InOutCirc },
        { Ease.InBack, Ease.OutBack, Ease.InOutBack },
        { Ease.InElastic, Ease.OutElastic, Ease.InOutElastic },
        { Ease.InBounce, Ease.OutBounce, Ease.InOutBounce },
    };

    // Each family is one curve: out is the mirrored in, in-out is in on the first half and out on the second.
    // Expo and elastic are cut off to exact 0 and 1 at the ends, so their mirror holds only inside.
    [Theory]
    [MemberData(nameof(Families))]
    public void FamiliesAreMirrorsAndHalvesOfOneCurve(Ease inE, Ease outE, Ease inOut)
    {
        Assert.Equal(0f, Easing.Evaluate(inE, 0f));
        Assert.Equal(1f, Easing.Evaluate(inE, 1f));
        Assert.Equal(0f, Easing.Evaluate(outE, 0f));
        Assert.Equal(1f, Easing.Evaluate(outE, 1f));
        Assert.Equal(0f, Easing.Evaluate(inOut, 0f));
        Assert.Equal(1f, Easing.Evaluate(inOut, 1f));
        bool scaled = inE == Ease.InBack || inE == Ease.InElastic; // their in-out uses a stretched overshoot
        for (int i = 1; i < 20; i++)
        {
            float t = i / 20f;
            Assert.Equal(1f - Easing.Evaluate(inE, 1f - t), Easing.Evaluate(outE, t), 1e-4f);
            if (scaled) continue;
            float expected = t < 0.5f ? Easing.Evaluate(inE, 2f * t) / 2f : 0.5f + Easing.Evaluate(outE, 2f * t - 1f) / 2f;
            Assert.Equal(expected, Easing.Evaluate(inOut, t), 1e-4f);
        }
        Assert.Equal(0.5f, Easing.Evaluate(inOut, 0.5f), 1e-4f);
    }

    [Theory]
    [InlineData(Ease.InBack, 0.3f, -0.0802f)]
    [InlineData(Ease.OutBack, 0.7f, 1.0802f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.Unset, 0.5f, 0.75f)]
    public void KnownValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-4f);
}
