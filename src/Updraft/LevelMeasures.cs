using System.Numerics;
using Updraft.Engine;
using Updraft.Game;

namespace Updraft;

/// <summary>
/// What the level report measures of a level beyond its pilots' wins: the autopilot's flight, how much earlier
/// or later its last release could come and the flight still finish (the finish window), and whether the
/// next platform or the finish is in the frame at every moment of that flight, in portrait and in landscape.
/// </summary>
public static class LevelMeasures
{
    /// <summary>The furthest shift of the release tried each way, in frames (2 s).</summary>
    const int MAX_SHIFT = 120;
    /// <summary>The scan's stride, in frames; the bound found is then refined to the frame.</summary>
    const int STRIDE = 3;

    public static readonly (int w, int h) Portrait = (540, 960), Landscape = (1280, 720);

    public sealed record Measure(int id, int landings, int springboards, int targets, int stars, bool finished,
        float earlyMs, float lateMs, bool lateOpen, float inViewPortrait, float inViewLandscape, float blindPortrait, float blindLandscape);

    public static Measure Of(LevelFlights game, int id)
    {
        var level = game.Load(id);
        var entities = level.entities;
        int landings = entities.OfType<Landing>().Count() - 1, springboards = entities.OfType<Bouncer>().Count(), targets = entities.OfType<Objective>().Count();
        int stars = level.SceneObject.GetComponentsInChildren<Star>().Length;
        var presses = new List<PointerEvent[]>();
        var portrait = new ViewCheck();
        var flight = game.Fly(id, PilotKind.Autopilot, 1, presses: presses, eachFrame: portrait.Frame, screen: Portrait);
        var landscape = new ViewCheck();
        game.Fly(id, PilotKind.Autopilot, 1, eachFrame: landscape.Frame, screen: Landscape);
        float early = 0f, late = 0f;
        bool open = false;
        if (flight.finished) (early, late, open) = Window(game, id, presses, flight.frames);
        return new Measure(id, landings, springboards, targets, stars,
            flight.finished, early, late, open, portrait.Share, landscape.Share, portrait.BlindSeconds, landscape.BlindSeconds);
    }

    /// <summary>Frames a press must last to count as a glide (shorter ones are the planner's taps for a boost).</summary>
    const int MIN_GLIDE = 12;

    /// <summary>
    /// Replays the recorded flight with its last glide let go of earlier or later, everything else as it was
    /// (an earlier release than the glide's own press leaves that glide out): the milliseconds each way,
    /// contiguous around the autopilot's own release, that still finish.
    /// A flight that touched the finish still gliding has no later release to try: its late side is open.
    /// </summary>
    static (float early, float late, bool open) Window(LevelFlights game, int id, List<PointerEvent[]> presses, int frames)
    {
        int release = -1, press = -1, down = -1;
        for (int f = 0; f < presses.Count; f++)
        {
            bool d = presses[f].Any(e => e.Kind == PointerEventKind.Down), u = presses[f].Any(e => e.Kind == PointerEventKind.Up);
            // a tap (both in one frame) launches from a platform; a press alone starts a glide
            if (d && !u) down = f;
            else if (u && !d && down >= 0)
            {
                if (f - down >= MIN_GLIDE) { press = down; release = f; }
                down = -1;
            }
        }
        bool open = down >= 0 && frames - down >= MIN_GLIDE;
        if (open) { press = down; release = frames; }
        if (press < 0) return (0f, 0f, false);
        var at = presses[press].First(e => e.Kind == PointerEventKind.Down).Position;

        // the recorded presses with the last glide's release moved (a release before the glide's own press leaves that
        // glide out; one after it holds on through what came in between), then hands off; where the flight needs the
        // taps it made after that glide (a pump for the boost), those stay where they were
        bool handsOff = true;
        bool Finishes(int shift)
        {
            int to = release + shift;
            if (to < 0) return false;
            var script = presses.Select(frame => frame.ToList()).ToList();
            while (script.Count <= Math.Max(to, release)) script.Add([]);
            script[release].RemoveAll(e => e.Kind == PointerEventKind.Up);
            if (to <= press) script[press].RemoveAll(e => e.Kind == PointerEventKind.Down);
            for (int k = release + 1; k < script.Count; k++)
                if (handsOff || k <= to) script[k].Clear();
            if (FingerDown(script.Take(to).Select(frame => frame.ToArray()).ToList())) script[to].Add(new PointerEvent(PointerEventKind.Up, at));
            var f = game.Fly(id, PilotKind.Autopilot, 1, script: script.Select(frame => frame.ToArray()).ToList(), screen: Portrait);
            return f.finished;
        }

        if (!Finishes(0))
        {
            handsOff = false;
            if (!Finishes(0)) return (0f, 0f, false);
        }
        // a release at or after the touch of the finish changes nothing: the late side is open from there
        bool lateOpen = false;
        int Bound(int sign)
        {
            int good = 0;
            for (int s = STRIDE; s <= MAX_SHIFT; s += STRIDE)
            {
                if (sign > 0 && release + s >= frames)
                {
                    lateOpen = true;
                    return good;
                }
                if (!Finishes(sign * s))
                {
                    // the last frame that still finishes lies between the last good stride and this one
                    for (int t = good + 1; t < s; t++)
                    {
                        if (!Finishes(sign * t)) break;
                        good = t;
                    }
                    return good;
                }
                good = s;
            }
            return good;
        }

        int early = Bound(-1);
        int late = open ? 0 : Bound(1);
        return (early * LevelFlights.FRAME * 1000f, late * LevelFlights.FRAME * 1000f, open || lateOpen);
    }

    /// <summary>Whether a finger is down after these frames of pointer events.</summary>
    static bool FingerDown(List<PointerEvent[]> frames)
    {
        bool down = false;
        foreach (var frame in frames)
            foreach (var e in frame)
                if (e.Kind == PointerEventKind.Down) down = true;
                else if (e.Kind == PointerEventKind.Up) down = false;
        return down;
    }

    /// <summary>Counts the flight's frames in the air in which some of the next platform's (or the finish's) top shows in the camera's frame.</summary>
    sealed class ViewCheck
    {
        int inAir, inView, blindRun, longestBlind;
        float leftZ = float.NegativeInfinity;
        FlightBox[]? platforms;

        public float Share => inAir == 0 ? 1f : (float)inView / inAir;
        public float BlindSeconds => longestBlind * LevelFlights.FRAME;

        public void Frame(Character c)
        {
            platforms ??= Autopilot.SeeLevel(out _).Where(b => b.kind is FlightObstacle.Landing or FlightObstacle.Finish).ToArray();
            var p = c.Transform.Position;
            if (c.state == Character.State.GROUNDED)
            {
                leftZ = Autopilot.FarEdgeUnder(p);
                return;
            }
            if (c.state is not (Character.State.IN_AIR or Character.State.GLIDING)) return;
            if (!FlightPlanner.NextGoal(platforms, p.Z, leftZ, out var goal) || Camera.Main is not { } camera) return;
            inAir++;
            // some of its top shows: its near edge, its middle or its far edge
            bool seen = false;
            for (int k = 0; k <= 2 && !seen; k++)
            {
                var top = new Vector3((goal.min.X + goal.max.X) / 2f, goal.max.Y, goal.min.Z + (goal.max.Z - goal.min.Z) * k / 2f);
                var s = camera.WorldToScreenPoint(top);
                seen = s.Z > 0f && s.X >= 0f && s.X <= Screen.Width && s.Y >= 0f && s.Y <= Screen.Height;
            }
            if (seen) { inView++; blindRun = 0; }
            else longestBlind = Math.Max(longestBlind, ++blindRun);
        }
    }
}
