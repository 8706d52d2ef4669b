using System.Numerics;
using Updraft.Engine;
using Xunit.Abstractions;

namespace Updraft.Game.Tests;

/// <summary>
/// The landing guide says where a fall from this moment comes down: shipped levels are flown by the
/// autopilot, the finger is lifted at a moment of the flight, and the character comes down where the
/// guide showed it in that frame, on what it said.
/// </summary>
public class LandingGuideTests(ITestOutputHelper output) : IDisposable
{
    const float FRAME = 1f / 60f;
    /// <summary>The character's sphere: its centre sits this far over the point its feet touch.</summary>
    const float RADIUS = 0.55f;
    readonly CampaignRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// The guide shows the finish with the touch a little inside its top: the first frame it shows the
    /// finish at all is on its edge, where a hair either way is a landing or a crash.
    /// </summary>
    static bool ShowsFinishClearOfItsEdge(LandingGuide guide) =>
        guide.Prediction.kind == TouchdownKind.Finish && guide.NextPlatform is { IsFinish: true } f && guide.Prediction.point.Z > f.MinZ + 2f;

    /// <summary>A level, and when the finger lifts: after so many seconds, or (0) once the guide shows the finish.</summary>
    public static TheoryData<int, float> Moments() => new()
    {
        { 100, 1.0f }, { 100, 2.2f }, { 101, 2.5f }, { 101, 4f }, { 0, 2f }, { 0, 5f }, { 2, 3f }, { 8, 4f }, { 14, 6f }, { 20, 3.5f },
        { 100, 0f }, { 101, 0f }, { 102, 0f }, { 0, 0f }, { 5, 0f }, { 15, 0f }, { 18, 0f },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_fall_from_the_moment_the_finger_lifts_lands_where_the_guide_showed(int id, float liftAfter)
    {
        bool atFinish = liftAfter == 0f;
        var begun = run.Begin(id);
        Assert.Null(begun.error);
        var c = begun.character!;
        var guide = StaticHelper.player.GetComponent<LandingGuide>()!;
        float flying = -1f;
        bool Lift() => c.state is Character.State.IN_AIR or Character.State.GLIDING
                       && (atFinish ? ShowsFinishClearOfItsEdge(guide) : flying >= liftAfter);
        for (int i = 0; i < 60 * 90 && !Lift(); i++)
        {
            run.Step();
            if (flying < 0f && c.state != Character.State.GROUNDED) flying = 0f;
            if (flying >= 0f) flying += FRAME;
            Assert.False(c.state is Character.State.FINISHED or Character.State.DEAD, $"the flight ended ({c.state}) before {liftAfter} s");
        }
        Assert.True(guide.Shown, "no guide in the air");
        var predicted = guide.Prediction;
        output.WriteLine($"level {id} at {liftAfter} s: {c.Transform.Position} moving {c.movementVector}, {c.state}, guide {predicted.kind} at {predicted.point} (normal {predicted.normal}, {predicted.collider?.SceneObject.Name}) in {predicted.seconds:0.00} s");

        begun.pilot!.Enabled = false;
        EngineRuntime.Current.Input.QueuePointer(PointerEventKind.Up, new Vector2(Screen.Width * 0.18f, Screen.Height * 0.84f));
        var came = Character.State.IN_AIR;
        // a springboard throws the fall on: where it met the board is where the guide's point must be
        Vector3? thrownAt = null;
        void Thrown(Character.MovementState from, Character.MovementState to)
        {
            if (to == Character.MovementState.BOUNCING) thrownAt ??= c.Transform.Position;
        }
        c.OnMovementChanged += Thrown;
        for (int i = 0; i < 60 * 12; i++)
        {
            run.Step();
            if (predicted.kind == TouchdownKind.Springboard && thrownAt is not null) break;
            if (c.state is Character.State.IN_AIR or Character.State.GLIDING) continue;
            came = c.state;
            break;
        }
        c.OnMovementChanged -= Thrown;
        if (predicted.kind == TouchdownKind.Springboard)
        {
            Assert.True(thrownAt is not null, "the fall met no springboard");
            float atBoard = Vector3.Distance(thrownAt!.Value, predicted.point) - RADIUS;
            output.WriteLine($"  thrown at {thrownAt}, {atBoard:0.00} units from the ball");
            Assert.InRange(atBoard, -1f, 1f);
            return;
        }
        var feet = c.Transform.Position - new Vector3(0f, RADIUS, 0f);
        output.WriteLine($"  came down {came} at feet {feet}");
        var expected = predicted.kind switch
        {
            TouchdownKind.Landing => Character.State.GROUNDED,
            TouchdownKind.Finish => Character.State.FINISHED,
            _ => Character.State.DEAD,
        };
        Assert.Equal(expected, came);
        if (predicted.kind == TouchdownKind.OffLevel) return; // no surface: where it counts as out is a height
        // the point the guide showed is where the ball touches: on its surface when it stops
        float off = Vector3.Distance(c.Transform.Position, predicted.point) - RADIUS;
        output.WriteLine($"  {off:0.00} units from the ball");
        Assert.InRange(off, -1f, 1f);
    }
}
