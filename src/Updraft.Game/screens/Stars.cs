using System.Globalization;
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The star (currency) total in the top right. Newly earned stars fly into it one by one: the shown
/// number first drops by the new stars, which the stored total already includes, and each arrival
/// adds one back, so it ends at the stored total when the last star lands.
/// </summary>
public class Stars : UIHeader
{
    /// <summary>Always a plain decimal integer.</summary>
    public Text value = null!;
    public Image star = null!;
    public SceneObject? starPrefab;
    HeaderBounce? bounceStarIcon;
    /// <summary>Stars of running fly-ins that have not landed yet; the stored total already holds them.</summary>
    int inFlight;

    const string FINISH_PATH = "Image/Image";
    const int DEVELOPER_STARS = 30;

    /// <summary>Shows a new total, less the stars still flying in, so that overlapping fly-ins still end at the total.</summary>
    public void SetAmount(int amount) => SetShown(amount - inFlight);

    /// <summary>Plays the fly-in of stars already added to the currency; a zero start means this header's own position.</summary>
    public void ShowUIStars(int amount, Vector3 startPos)
    {
        SetShown(Shown() - amount);
        inFlight += amount;
        if (startPos == Vector3.Zero) startPos = Transform.Position;
        var finish = FinishPoint()?.Position ?? Transform.Position;
        UIEffects.FlyToObject(new UIEffects.EffectParams
        {
            startPos = startPos,
            finishPos = finish,
            prefab = starPrefab,
            parent = Transform,
            count = amount,
            xOffset = 0f,
            rotation = new Vector2(180f, 540f),
            size = 2f,
        }, bounceStar ??= BounceStar);
    }

    Action? bounceStar;
    Transform? finishPoint;

    // Kept once found: a search by path splits the path anew each time.
    Transform? FinishPoint()
    {
        if (finishPoint is null || finishPoint.SceneObject.IsDestroyed || !finishPoint.IsChildOf(Transform)) finishPoint = Transform.Find(FINISH_PATH);
        return finishPoint;
    }

    void BounceStar()
    {
        (bounceStarIcon ??= new HeaderBounce(star.Transform)).Play();
        inFlight = Math.Max(0, inFlight - 1);
        SetShown(Shown() + 1);
        StaticHelper.audio.starCounter.Play();
    }

    int Shown() => int.Parse(value.text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    void SetShown(int n) => value.text = NumberText(n);

    /// <summary>Totals the counter may show in a level, made with the HUD from the total it starts at: a pickup formats none.</summary>
    const int PREPARED_NUMBERS = 256;
    string[] prepared = Array.Empty<string>();
    int preparedFrom;

    void PrepareNumbers(int from)
    {
        preparedFrom = from;
        prepared = new string[PREPARED_NUMBERS];
        for (int i = 0; i < prepared.Length; i++) prepared[i] = (from + i).ToString(CultureInfo.InvariantCulture);
    }

    string NumberText(int n)
    {
        int i = n - preparedFrom;
        return i >= 0 && i < prepared.Length ? prepared[i] : n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Fly-in copies made with the HUD: six stars' pay in the air at once (a tight row of stars has that many).</summary>
    const int PREMADE_FLYERS = 30;

    protected override void Start()
    {
        // Made with the HUD rather than by the first pickup of a flight.
        bounceStarIcon ??= new HeaderBounce(star.Transform);
        bounceStar ??= BounceStar;
        FinishPoint();
        PrepareNumbers(Shown());
        var pool = GetComponent<FlyInPool>() ?? SceneObject.AddComponent<FlyInPool>();
        pool.Prewarm(UIEffects.Template(starPrefab), Transform, PREMADE_FLYERS);
    }

    protected override void Update()
    {
        // Developer key: thirty stars at once.
        if (!Input.GetKeyDown(Key.M) || !DeveloperTools.Enabled) return;
        StaticHelper.gameController.GainCurrency(DEVELOPER_STARS);
        ShowUIStars(DEVELOPER_STARS, Transform.Position);
    }
}
