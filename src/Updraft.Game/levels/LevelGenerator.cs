using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// An endless procedural level: a chain of targets ahead of the character, each further along z and
/// lower than the last, with mirrored scenery blocks far below them. Passed targets are recycled to
/// the front and scenery left behind is removed. It also decides how low the character may fall.
/// </summary>
public class LevelGenerator : Level
{
    /// <summary>Distance in z behind the character after which a target slot is freed.</summary>
    const float generatorDistanceOffset = 20f;
    const int MAX_SLOTS = 4;
    /// <summary>
    /// The chain's step from the front to a new target, and each one's spread: the generation rule's own numbers
    /// unless the template sets others (the shipped one does: see its comment).
    /// </summary>
    public float stepAhead = 200f, stepAheadSpread = 25f, stepDown = 175f, stepDownSpread = 40f;
    /// <summary>The targets' size at the first stage (1: as the variants are made).</summary>
    public float targetScale = 1f;
    /// <summary>Each stage after the first lengthens the chain's steps by this share of the first stage's and shrinks the targets by it, down to <see cref="minTargetScale"/>, up to <see cref="hardestStage"/>.</summary>
    public float hardening;
    public float minTargetScale = 1f;
    /// <summary>The stage (0-based) from which the chain asks no more: later stages ask only a higher goal.</summary>
    public int hardestStage = 15;
    /// <summary>How much the score goal grows with each stage.</summary>
    public int goalStep = 75;

    float StageSteps => 1f + hardening * Math.Min(stage, hardestStage);
    float StageScale => MathF.Max(minTargetScale, targetScale * (1f - hardening * Math.Min(stage, hardestStage)));
    const float SCENERY_DEPTH = 375f;
    const float SCENERY_BEHIND = 100f;
    static readonly Vector3 TargetEuler = new(-65f, 0f, 0f);
    static readonly Vector3 SceneryScale = new(100f, 60f, 100f);
    static readonly Vector3 SceneryScaleMirrored = new(-100f, 60f, 100f);
    /// <summary>The terraces' ground lies on the fall-death line, this far below the target it follows.</summary>
    const float GROUND_BELOW_TARGET = 50f;

    /// <summary>One target slot of the chain.</summary>
    public class GenObject
    {
        /// <summary>The target instance in this slot.</summary>
        public SceneObject? gameObject;
        /// <summary>Set when the target is placed at the front; cleared once the character is well past it.</summary>
        public bool inUse;
    }

    /// <summary>The target slots, in creation order.</summary>
    public List<GenObject> generatorObjects = new();
    /// <summary>Scenery block instances, in spawn order.</summary>
    public List<SceneObject> environmentBlocks = new();
    /// <summary>Score that completes a generated level (the template's value is the first stage's goal).</summary>
    public int scoreGoal = 250;
    /// <summary>The 0-based endless stage this level plays; it sets the goal and the world.</summary>
    public int stage;
    /// <summary>Score gained in this level.</summary>
    public int gainedScore = 0;
    /// <summary>Parent of the start platform and the targets; the generator's own object when unset.</summary>
    [SerializeField] internal Transform? entityTarget;

    GeneratorData? generatorDataRef;
    Color horizonLand;
    Player? playerRef;
    Character? characterRef;

    public override void Setup()
    {
        stage = EndlessMode.LoadStage();
        generatorDataRef = StaticHelper.levelController.config!.GetGeneratorData(stage);
        scoreGoal = EndlessMode.GoalForStage(scoreGoal, stage, goalStep);
        // The stage plays in its data's world (music and looks follow the level's world).
        if (!string.IsNullOrEmpty(generatorDataRef?.world)) world = generatorDataRef!.world;
        playerRef = StaticHelper.player;
        characterRef = PlayerCharacter();
        gainedScore = 0;
        horizonLand = HorizonOf(generatorDataRef?.environmentBlocks.Length > 0 ? generatorDataRef.environmentBlocks[0] : null);
        CreateStartPoint();
    }

    // The terraces run out towards the horizon in their turf's colour, a coast's in its sea's.
    static Color HorizonOf(SceneObject? block)
    {
        var part = block?.Transform.FindDeepChild("Sea") ?? block?.Transform.FindDeepChild("Turf");
        return part?.SceneObject.GetComponent<MeshRenderer>()?.material?.color is { } land
            ? new Color(land.r, land.g, land.b, WorldLook.HORIZON_LAND)
            : new Color(0f, 0f, 0f, 0f);
    }

    Character? PlayerCharacter() => playerRef.IsAlive() ? playerRef!.character : null;

    void CreateStartPoint()
    {
        entityTarget ??= Transform;
        var start = SceneObject.Instantiate(generatorDataRef!.startingSpawn!, entityTarget);
        start.Transform.LocalPosition = Vector3.Zero;
        start.Transform.LocalRotation = QuaternionEx.Euler(0f, 90f, 0f);
    }

    SceneObject GetRandomTarget()
    {
        entityTarget ??= Transform;
        var variant = generatorDataRef!.targetVariants.Random()!;
        var target = SceneObject.Instantiate(variant.SceneObject, entityTarget);
        target.Transform.LocalPosition = Vector3.Zero;
        target.Transform.LocalScale = new Vector3(StageScale);
        return target;
    }

    GenObject GetUsableGenObject()
    {
        foreach (var slot in generatorObjects)
        {
            if (slot.inUse) continue;
            if (slot.gameObject.IsAlive()) SceneObject.Destroy(slot.gameObject);
            slot.gameObject = GetRandomTarget();
            return slot;
        }
        var created = new GenObject { gameObject = GetRandomTarget(), inUse = false };
        generatorObjects.Add(created);
        return created;
    }

    Vector3 GetFurthestObjectivePosition()
    {
        if (generatorObjects.Count == 0) return Transform.Position;
        var furthest = generatorObjects[0].gameObject!.Transform.Position;
        for (int i = 1; i < generatorObjects.Count; i++)
        {
            var p = generatorObjects[i].gameObject!.Transform.Position;
            if (p.Z > furthest.Z) furthest = p;
        }
        return furthest;
    }

    protected override void Update()
    {
        if (!characterRef.IsAlive()) characterRef = PlayerCharacter();
        if (characterRef is null) return;
        float characterZ = characterRef.Transform.Position.Z;
        // the ground the horizon stands for steps down with the terraces
        if (Camera.Main is { } cam)
        {
            cam.horizonColor = horizonLand;
            cam.horizonGroundY = GetDeathY(characterRef.Transform.Position) - GROUND_BELOW_TARGET;
        }

        foreach (var slot in generatorObjects)
            if (slot.gameObject!.Transform.Position.Z + generatorDistanceOffset < characterZ) slot.inUse = false;

        if (generatorObjects.Count < MAX_SLOTS || generatorObjects.Exists(s => !s.inUse))
        {
            var slot = GetUsableGenObject();
            var front = GetFurthestObjectivePosition();
            float dz = Rng.Range(-stepAheadSpread, stepAheadSpread) * StageSteps;
            float dy = Rng.Range(-stepDownSpread, stepDownSpread) * StageSteps;
            var position = new Vector3(front.X, front.Y - (dy + stepDown * StageSteps), front.Z + dz + stepAhead * StageSteps);
            var t = slot.gameObject!.Transform;
            t.Position = position;
            t.LocalRotation = QuaternionEx.Euler(TargetEuler.X, TargetEuler.Y, TargetEuler.Z);
            slot.inUse = true;
            SpawnEnvironmentBlock(position);
        }

        for (int i = environmentBlocks.Count - 1; i >= 0; i--)
        {
            var block = environmentBlocks[i];
            if (block.IsAlive() && block.Transform.Position.Z + SCENERY_BEHIND >= characterZ) continue;
            if (block.IsAlive()) SceneObject.Destroy(block);
            environmentBlocks.RemoveAt(i);
        }
    }

    void SpawnEnvironmentBlock(Vector3 at)
    {
        var template = generatorDataRef!.GetRandomEnvironmentBlock();
        if (template is null) return;
        var position = new Vector3(at.X, at.Y - SCENERY_DEPTH, at.Z);
        var block = SceneObject.Instantiate(template, Transform);
        block.Transform.Position = position;
        block.Transform.LocalScale = SceneryScale;
        var mirrored = SceneObject.Instantiate(template, Transform);
        mirrored.Transform.Position = position;
        mirrored.Transform.LocalScale = SceneryScaleMirrored;
        environmentBlocks.Add(block);
        environmentBlocks.Add(mirrored);
    }

    /// <summary>How far the gained score is towards the goal, from 0 to 1.</summary>
    public float GoalProgress => scoreGoal > 0 ? Math.Clamp((float)gainedScore / scoreGoal, 0f, 1f) : 1f;

    /// <summary>Adds score gained in this level; reaching the goal completes it (the player reports a completion once).</summary>
    public void OnGainScore(int score)
    {
        gainedScore += score;
        if (gainedScore < scoreGoal) return;
        Log.Info("Level Completed!");
        playerRef!.OnComplete();
    }

    /// <summary>
    /// The height of the lowest target laid so far (0 before the first): like a template level's lowest
    /// entity, the level's ground lies no deeper than 50 below it.
    /// </summary>
    public override float GetLowestY()
    {
        if (generatorObjects.Count == 0) return 0f;
        float lowest = float.PositiveInfinity;
        foreach (var slot in generatorObjects)
            if (slot.gameObject.IsAlive()) lowest = MathF.Min(lowest, slot.gameObject!.Transform.Position.Y);
        return float.IsPositiveInfinity(lowest) ? 0f : lowest;
    }

    /// <summary>
    /// The reference height for the character's fall death: that of the nearest target ahead of
    /// playerPosition (first in list order on ties), else that of the last slot; 0 without slots.
    /// </summary>
    public float GetDeathY(Vector3 playerPosition)
    {
        if (generatorObjects.Count == 0) return 0f;
        float d = -1f;
        float h = 0f;
        foreach (var slot in generatorObjects)
        {
            var t = slot.gameObject!.Transform.Position;
            float dz = t.Z - playerPosition.Z;
            if (d <= 0f || (0f < dz && dz < d))
            {
                d = dz;
                h = t.Y;
            }
        }
        return h;
    }
}
