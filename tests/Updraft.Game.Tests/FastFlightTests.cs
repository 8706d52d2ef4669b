using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>
/// A physics step moves a fast flight further than a target part is thick: contacts along the step must not be
/// missed. The thinnest target part that ships, flown through at the highest speed a flight reaches, breaks.
/// </summary>
public class FastFlightTests : IDisposable
{
    const float Step = 0.02f;
    HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        TestScene.ClearRegistry();
    }

    /// <summary>The fastest the flight model goes under any press schedule tried: a dive, then presses of every rhythm.</summary>
    static float TopSpeedOfTheFlightModel()
    {
        var values = DebugUI.Values.Defaults;
        float top = 0f;
        for (int dive = 0; dive <= 400; dive += 100)
        for (int hold = 1; hold <= 60; hold += 2)
        for (int release = 0; release <= 8; release += 2)
        {
            var v = new Vector3(0f, 35f, 3.25f); // the launch
            float timer = 0f;
            bool gliding = false;
            for (int s = 0; s < 1500; s++)
            {
                bool down = s >= dive && (s - dive) % (hold + release) < hold;
                if (down && !gliding && timer >= 0.5f) timer = 0f;
                gliding = down;
                Character.IntegratePhysics(ref v, gliding, Step, timer / 2.5f, values);
                timer += Step;
                top = MathF.Max(top, v.Length());
            }
        }
        return top;
    }

    /// <summary>The highest speed of a flight: the model's own, or a springboard's throw, whichever is more.</summary>
    static float TopSpeed()
    {
        float board = 0f;
        foreach (var type in Enum.GetValues<Bouncer.Type>())
            board = MathF.Max(board, new Bouncer { type = type }.GetLaunchVelocity().Length());
        return MathF.Max(TopSpeedOfTheFlightModel(), board);
    }

    static float Thickness(ObjectivePart part) => part.GetComponent<Collider>()!.WorldBounds.Size.Z;

    /// <summary>Every target part of the shipped levels and of the endless stages' targets, with the template it is in.</summary>
    static IEnumerable<ObjectivePart> ShippedParts()
    {
        foreach (var folder in new[] { LevelsConfig.LEVELS_PATH + "/0Premade", LevelsConfig.TUTORIAL_PATH })
            foreach (var level in Resources.LoadAll<Level>(folder))
                foreach (var part in level.SceneObject.GetComponentsInChildren<ObjectivePart>(true))
                    yield return part;
        foreach (var name in new[] { "TargetSpire", "TargetTower", "TargetWall" })
            foreach (var part in Resources.LoadTemplate("Prefabs/Generator/" + name)!.GetComponentsInChildren<ObjectivePart>(true))
                yield return part;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a character template that leaves its body without swept contacts gets them all the same
    public void The_thinnest_target_part_breaks_at_the_highest_speed_from_every_phase_of_the_step(bool sweptInTemplate)
    {
        float speed = TopSpeed();
        Assert.True(speed > 130f, $"top speed {speed}"); // the strong springboard's throw
        var thinnest = ShippedParts().MinBy(Thickness)!;
        float thickness = Thickness(thinnest);
        Assert.True(speed * Step > thickness, $"a step of {speed * Step} units is longer than the part is thick ({thickness})");

        const int Phases = 8;
        for (int phase = 0; phase < Phases; phase++)
        {
            _host?.Dispose();
            TestScene.ClearRegistry();
            ObjectivePart part = null!;
            Character character = null!;
            LevelTestScene.Services services = null!;
            _host = TestScene.Start(_ =>
            {
                services = LevelTestScene.AddServices();
                // the target the thinnest part belongs to, as it ships
                var target = SceneObject.Instantiate(thinnest.Transform.Parent!.SceneObject);
                target.Transform.Position = new Vector3(0f, 20f, 50f);
                part = target.GetComponentsInChildren<ObjectivePart>().First(p => p.Name == thinnest.Name);

                var body = new SceneObject("Character") { Tag = Player.TAG_PLAYER };
                var rb = body.AddComponent<RigidBody>();
                rb.collisionDetectionMode = sweptInTemplate ? CollisionDetectionMode.Continuous : CollisionDetectionMode.Discrete;
                body.AddComponent<SphereCollider>().radius = 0.55f;
                character = body.AddComponent<Character>();
            }, frameDelta: Step);

            Assert.NotEqual(CollisionDetectionMode.Discrete, character.body!.collisionDetectionMode);

            // straight through the part's middle, a little over one step away, the start shifted by a share of a step
            var box = part.GetComponent<Collider>()!.WorldBounds;
            float from = box.Min.Z - 0.55f - speed * Step * (1f + phase / (float)Phases);
            character.body!.Position = new Vector3(box.Center.X, box.Center.Y, from);
            character.movementVector = new Vector3(0f, 0f, speed);
            int before = services.game.score;
            _host.RunFrames(10);

            Assert.True(character.Transform.Position.Z > box.Max.Z, $"phase {phase}: the flight went on past the part ({character.Transform.Position})");
            Assert.True(part.IsDead, $"phase {phase}: the part at {box.Center} ({thickness} thick) is broken by a flight at {speed} units/s");
            Assert.Equal(before + part.value, services.game.score);
        }
    }
}
