/*
 * Checks the character roster at three levels: the data and the rules CharacterRoster.Check
 * enforces on it, the templates that Build makes from it, and a purchase made through the real
 * user interface. The rule tests edit a copy of the entries and expect a particular message. The
 * purchase test starts a new game for each of a range of seeds and clicks its way to the unlock
 * button. Scene registration is static, so it is cleared after every test and before each game.
 */
using System.Numerics;
using Updraft.Engine;

namespace Updraft.Game.Tests;

/// <summary>The shipped roster: the counts and ids the shop and the slot machine rely on, and the first purchase in the real game.</summary>
public class RosterTests : IDisposable
{
    public void Dispose() => TestScene.ClearRegistry();

    [Fact]
    public void The_shipped_roster_has_one_starter_eight_star_characters_ten_slot_characters_and_every_required_id()
    {
        using var host = HeadlessHost.ForTests();
        var roster = CharacterRoster.Build();
        int Count(CHARACTER_UNLOCK_TYPE t) => roster.Count(c => c.unlockType == t);
        Assert.Equal(1, Count(CHARACTER_UNLOCK_TYPE.STARTER));
        Assert.Equal(8, Count(CHARACTER_UNLOCK_TYPE.CURRENCY));
        // Ten is a lower bound here, while the starter and star counts are exact.
        Assert.True(Count(CHARACTER_UNLOCK_TYPE.SLOTS) >= 10, $"{Count(CHARACTER_UNLOCK_TYPE.SLOTS)} slot characters");
        Assert.Equal(CHARACTER_UNLOCK_TYPE.BLOCKED, roster.Single(c => c.id == "golden").unlockType);
        foreach (var (id, type) in new[]
                 {
                     ("joker", CHARACTER_UNLOCK_TYPE.SLOTS), ("boxer", CHARACTER_UNLOCK_TYPE.SLOTS), ("indian_girl", CHARACTER_UNLOCK_TYPE.SLOTS),
                     ("scifi_fan", CHARACTER_UNLOCK_TYPE.CURRENCY), ("goku", CHARACTER_UNLOCK_TYPE.CURRENCY), ("anime_hair", CHARACTER_UNLOCK_TYPE.CURRENCY),
                 })
            Assert.Equal(type, roster.Single(c => c.id == id).unlockType);
        // new ids are plain lower-case words (stored keys)
        Assert.All(roster, c => Assert.Matches("^[a-z][a-z_]*$", c.id));
        // The starter is the one type that begins unlocked; blocked characters count as locked
        // too.
        Assert.All(roster, c => Assert.Equal(c.unlockType != CHARACTER_UNLOCK_TYPE.STARTER, c.locked));
    }

    /// <summary>
    /// The first value selects a case of the switch in the test, the second is a piece of the
    /// expected message. A name without a case would leave the entries valid, and the test would
    /// fail because nothing is thrown.
    /// </summary>
    public static TheoryData<string, string> BrokenRosters => new()
    {
        { "no scifi_fan", "no CURRENCY character \"scifi_fan\"" },
        { "boxer for stars", "no SLOTS character \"boxer\"" },
        { "a ninth star character", "9 star characters, not 8" },
        { "nine slot characters", "9 slot characters, fewer than 10" },
        { "no starter", "no starter" },
        { "a doubled id", "id \"ninja\" is listed twice" },
    };

    [Theory]
    [MemberData(nameof(BrokenRosters))]
    public void A_roster_that_breaks_a_rule_is_rejected_with_the_reason(string change, string reason)
    {
        // ToList copies the list and "with" copies an entry, so the edits do not reach the shared
        // Entries.
        var e = CharacterRoster.Entries.ToList();
        int At(string id) => e.FindIndex(x => x.id == id);
        switch (change)
        {
            // Renaming keeps the number of star characters at 8, so the missing id is the rule
            // that breaks.
            case "no scifi_fan": e[At("scifi_fan")] = e[At("scifi_fan")] with { id = "sci_fan" }; break;
            case "boxer for stars":
                e[At("boxer")] = e[At("boxer")] with { unlockType = CHARACTER_UNLOCK_TYPE.CURRENCY };
                // The ninja moves the opposite way to keep the counts balanced, which leaves the
                // boxer's type as the thing to report.
                e[At("ninja")] = e[At("ninja")] with { unlockType = CHARACTER_UNLOCK_TYPE.SLOTS };
                break;
            case "a ninth star character": e.Add(new("extra", CHARACTER_UNLOCK_TYPE.CURRENCY)); break;
            // Taking out one entry gives nine, so this case relies on the roster having exactly
            // ten slot characters; adding an eleventh means removing two here.
            case "nine slot characters": e.RemoveAt(At("punk")); break;
            case "no starter": e[At("rookie")] = e[At("rookie")] with { unlockType = CHARACTER_UNLOCK_TYPE.BLOCKED }; break;
            // The copy is BLOCKED so that it does not become a ninth star character and trip that
            // rule instead.
            case "a doubled id": e.Add(e[At("ninja")] with { unlockType = CHARACTER_UNLOCK_TYPE.BLOCKED }); break;
        }
        var error = Assert.Throws<InvalidOperationException>(() => CharacterRoster.Check(e));
        Assert.Contains(reason, error.Message);
        // The real entries still pass, which also shows that the edits stayed in the copy.
        CharacterRoster.Check(CharacterRoster.Entries);
    }

    [Fact]
    public void Every_character_template_loads_with_its_parts_and_portrait()
    {
        using var host = HeadlessHost.ForTests();
        foreach (var c in CharacterRoster.Build())
        {
            var loader = c.character!.GetComponent<CharacterLoader>();
            // The pattern also fails when the loader itself is null, and the id passed as the
            // message tells which character is at fault.
            Assert.True(loader is { character: not null, gliderHolder: not null, charAnimator: not null, charEffects: not null, meshTarget: not null }, c.id);
            Assert.Equal(CharacterAvatars.FileFor(c.id), loader!.avatar!.texturePath);
            Assert.True(File.Exists(Path.Combine(Resources.Root, loader.avatar.texturePath!)), c.id);
        }
    }

    /// <summary>Presses and releases the pointer on the centre of a named UI element.</summary>
    static void Click(HeadlessHost host, string name)
    {
        // The element must be active in the hierarchy, so a canvas where it sits in a hidden panel
        // is passed over; with no match, First throws.
        var canvas = Scenes.FindActiveComponents<Canvas>().First(c => c.Transform.FindDeepChild(name) is { SceneObject.ActiveInHierarchy: true });
        var rect = ((RectTransform)canvas.Transform.FindDeepChild(name)!).WorldRect;
        var at = canvas.CanvasToScreen(new Vector2(rect.x + rect.width / 2f, rect.y + rect.height / 2f));
        host.PointerDown(at);
        host.Step();
        host.PointerUp(at);
        host.Step();
    }

    [Fact]
    public void The_first_purchase_on_a_fresh_save_is_always_one_of_the_three_first_characters()
    {
        var won = new HashSet<string>();
        // Every round has its own kit and data folder, disposed at the end of the round, so each
        // seed begins from a fresh save.
        for (int seed = 1; seed <= 24; seed++)
        {
            TestScene.ClearRegistry();
            using var kit = new PublisherTestKit(frameDelta: 1f / 60f, seed: seed);
            kit.Start();
            kit.RunUntilDone();
            var host = kit.Host;
            Resources.Root = null; // the shipped content
            Launcher.RegisterScenes(host.Runtime);
            // The save gets exactly one price, before the scene is loaded: enough for a single
            // purchase, after which the balance must be 0.
            PersistentData.SaveCurrency(TuloKitConfigAccess.GetRandomUnlockPrice());
            host.LoadScene(GameplayScene.Name);
            host.RunSeconds(1f);
            Click(host, "CustomizeButton");
            host.RunSeconds(1f);
            Assert.True(StaticHelper.uiDirector.GetPanel<Customize>()!.IsVisible());
            Click(host, "UnlockRandom");
            var unlocks = StaticHelper.characterUnlockSystem;
            // Star characters start locked, so the ones unlocked now are those just bought.
            var bought = unlocks.characters.Where(c => c.unlockType == CHARACTER_UNLOCK_TYPE.CURRENCY && !c.locked).Select(c => c.id).ToList();
            Assert.Single(bought);
            Assert.Contains(bought[0], CharacterRoster.FirstStarUnlocks);
            Assert.Equal(0, StaticHelper.gameController.currency);
            won.Add(bought[0]);
        }
        // The membership check above would pass with a constant pick; needing two different
        // winners in 24 seeds rules that out.
        Assert.True(won.Count >= 2, "the pick varies with the seed");
    }
}
