using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>One joint's pose: local rotation, offset from its rest position and scale factor.</summary>
public struct JointPose
{
    public Quaternion rotation;
    public Vector3 offset;
    public Vector3 scale;

    public static JointPose Rest => new() { rotation = Quaternion.Identity, offset = Vector3.Zero, scale = Vector3.One };

    public static JointPose Euler(float x, float y, float z) =>
        new() { rotation = QuaternionEx.Euler(x, y, z), offset = Vector3.Zero, scale = Vector3.One };

    public readonly JointPose WithOffset(Vector3 o) => this with { offset = o };
    public readonly JointPose WithScale(Vector3 s) => this with { scale = s };

    /// <summary>A rotation applied on top of this pose in the joint's own frame.</summary>
    public readonly JointPose Then(Quaternion additive) => this with { rotation = Quaternion.Normalize(rotation * additive) };

    public static JointPose Blend(in JointPose a, in JointPose b, float t) => new()
    {
        rotation = QuaternionEx.SlerpShortest(a.rotation, b.rotation, t),
        offset = Vector3.Lerp(a.offset, b.offset, t),
        scale = Vector3.Lerp(a.scale, b.scale, t),
    };
}

/// <summary>
/// Poses a model procedurally from the named parameters of the <see cref="Animator"/> on the same
/// object: a subclass picks a pose from the parameters and computes each joint's pose for it (poses
/// may move over time); a change of pose cross-fades every joint from where it stands over
/// <see cref="blendTime"/> seconds. Runs after the frame's updates, so it sees this frame's parameters.
/// A disabled animator freezes the pose.
/// </summary>
public abstract class JointPoser : Behaviour
{
    /// <summary>Seconds of the cross-fade between two poses.</summary>
    public float blendTime = 0.2f;

    protected Animator? animator;
    Transform?[] joints = [];
    Vector3[] restPositions = [];
    Vector3[] restScales = [];
    JointPose[] from = [];
    JointPose[] target = [];
    int pose = -1;
    float blend = 1f;
    float poseTime;

    /// <summary>The joints this poser moves, by node name below its object (missing ones are skipped).</summary>
    protected abstract string[] JointNames { get; }

    /// <summary>The pose the parameters ask for now.</summary>
    protected abstract int SelectPose(Animator parameters);

    /// <summary>Fills one pose per joint (in <see cref="JointNames"/> order) for a pose held for poseTime seconds.</summary>
    protected abstract void Evaluate(int pose, float poseTime, Span<JointPose> output);

    /// <summary>Adjusts the evaluated pose after the blend (overlays such as a reaction to a trigger).</summary>
    protected virtual void AfterBlend(Animator parameters, float dt, Span<JointPose> output) { }

    /// <summary>The pose being shown (or blended to); -1 before the first frame.</summary>
    public int CurrentPose => pose;

    /// <summary>0 at a pose change, 1 once the cross-fade is over.</summary>
    public float BlendProgress => blend;

    protected Transform? Joint(int index) => joints[index];

    /// <summary>A joint's local position in the template.</summary>
    protected Vector3 RestPosition(int index) => restPositions[index];

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        var names = JointNames;
        joints = new Transform?[names.Length];
        restPositions = new Vector3[names.Length];
        restScales = new Vector3[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var j = Transform.FindDeepChild(names[i]);
            joints[i] = j;
            restPositions[i] = j?.LocalPosition ?? Vector3.Zero;
            restScales[i] = j?.LocalScale ?? Vector3.One;
        }
        from = new JointPose[names.Length];
        target = new JointPose[names.Length];
    }

    protected override void LateUpdate() => Apply(Time.DeltaTime);

    /// <summary>Advances the pose by dt seconds and writes the joints.</summary>
    internal void Apply(float dt)
    {
        if (animator is null || !animator.Enabled) return;
        int wanted = SelectPose(animator);
        if (wanted != pose)
        {
            // Cross-fade from wherever the joints stand now, blend included.
            for (int i = 0; i < joints.Length; i++) from[i] = Read(i);
            bool first = pose < 0;
            pose = wanted;
            poseTime = 0f;
            blend = first || blendTime <= 0f ? 1f : 0f;
        }
        else
        {
            poseTime += dt;
            if (blend < 1f) blend = blendTime > 0f ? MathF.Min(1f, blend + dt / blendTime) : 1f;
        }

        Evaluate(pose, poseTime, target);
        if (blend < 1f)
        {
            float k = blend * blend * (3f - 2f * blend);
            for (int i = 0; i < joints.Length; i++) target[i] = JointPose.Blend(from[i], target[i], k);
        }
        AfterBlend(animator, dt, target);
        for (int i = 0; i < joints.Length; i++) Write(i, target[i]);
    }

    JointPose Read(int i)
    {
        var j = joints[i];
        if (j is null) return JointPose.Rest;
        var rs = restScales[i];
        return new JointPose
        {
            rotation = j.LocalRotation,
            offset = j.LocalPosition - restPositions[i],
            scale = new Vector3(Div(j.LocalScale.X, rs.X), Div(j.LocalScale.Y, rs.Y), Div(j.LocalScale.Z, rs.Z)),
        };
    }

    void Write(int i, in JointPose p)
    {
        var j = joints[i];
        if (!j.IsAlive()) return;
        j!.LocalRotation = p.rotation;
        j.LocalPosition = restPositions[i] + p.offset;
        j.LocalScale = restScales[i] * p.scale;
    }

    static float Div(float a, float b) => b == 0f ? a : a / b;
}
