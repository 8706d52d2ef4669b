using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>The character's effects: the finish burst, and a special trail behind a developer key.</summary>
public class CharacterEffects : Behaviour
{
    public SceneObject? finishEffectPrefab;
    /// <summary>Switched on by the developer key F (with the developer tools on, like the other developer keys).</summary>
    public SceneObject? specialTrailParticles;
    // Parts of the effect set that the template animates on its own.
    public SceneObject? projector;
    public TrailRenderer? trail;
    public ParticleSystem? confetti;
    public ParticleSystem? testWhirl;
    public ParticleSystem? windParticles;

    Character? character;

    protected override void Start()
    {
        character = GetComponentInParent<Character>();
        if (character is not null) character.OnComplete += OnFinish;
    }

    protected override void OnDestroy()
    {
        if (character is not null) character.OnComplete -= OnFinish;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F) && DeveloperTools.Enabled && specialTrailParticles.IsAlive()) specialTrailParticles!.SetActive(true);
    }

    void OnFinish()
    {
        if (finishEffectPrefab is null) return;
        // The burst's roll is 45 read as radians (about 58° after whole turns); the effect was made for it.
        var rotation = Quaternion.CreateFromYawPitchRoll(0f, 0f, 45f);
        SceneObject.Instantiate(finishEffectPrefab, Transform.Position, rotation, Transform);
    }
}
