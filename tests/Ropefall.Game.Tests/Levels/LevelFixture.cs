/*
 * Builds a complete game scene in code and runs it on a headless simulation, so the tests that use
 * it depend on no shipped level data. The constructor writes the save, creates the simulation with
 * recording services, registers the scenes and, unless told otherwise, loads the game scene and
 * steps it. Build is the scene's builder and runs again at a reload, so a retry gets new objects
 * while Prefs and the recorders carry on. Gm and Hero are looked up at each read and so follow a
 * reload. A test then calls Release to drop the hero and advances Sim itself.
 */
using System.Numerics;
using Ropefall.Game.cutting;
using Ropefall.Game.hero;
using Ropefall.Game.level;
using Ropefall.Game.services;
using Ropefall.Platform.Ads;
using Ropefall.Platform.Animation;
using Ropefall.Platform.Audio;
using Ropefall.Platform.Content;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Links;
using Ropefall.Platform.Motion;
using Ropefall.Platform.Physics;
using Ropefall.Platform.Preferences;
using Ropefall.Platform.Scenes;
using Ropefall.Platform.UI;

namespace Ropefall.Game.Tests.Levels;

/// <summary>
/// A small game scene built in code: a level manager with pages, <see cref="LevelCount"/> levels
/// (each with ground, a path and a finish ship), a hero with four models, the audio manager and
/// the ad manager, with recording stand-ins for audio, ads and links.
/// </summary>
public sealed class LevelFixture
{
    /// <summary>
    /// Each transition starts from "*", so a trigger leads straight to the state of the same name,
    /// with no chain of states to set up first. The states are empty: the tests need the names, not
    /// any motion.
    /// </summary>
    private const string Machine = """
    { "entry": "Idle", "states": { "Idle": {}, "Walk": {}, "Jump": {}, "Dead": {} },
      "transitions": [ { "from": "*", "trigger": "Walk", "to": "Walk" }, { "from": "*", "trigger": "Idle", "to": "Idle" },
                       { "from": "*", "trigger": "Jump", "to": "Jump" }, { "from": "*", "trigger": "Dead", "to": "Dead" } ] }
    """;

    /// <summary>
    /// Tests lean on this range: 5 must lie inside it, as the level whose model is drawn from the
    /// seed, and 99 outside it.
    /// </summary>
    public const int LevelCount = 6;

    public Simulation Sim { get; }
    /// <summary>
    /// The recorders are made by initialisers, so they exist before the constructor hands them to
    /// the services. Their records pile up over scene reloads until a test clears them.
    /// </summary>
    public RecordingAudio Audio { get; } = new();
    public RecordingAds Ads { get; } = new();
    public RecordingLinks Links { get; } = new();
    public IPreferences Prefs { get; }

    /// <summary>
    /// Read from the state of this fixture's own loop, so it stays right when a test builds several
    /// fixtures. Before a game scene has run there is no manager, whatever the non-null type says.
    /// </summary>
    public GameManager Gm => GameState.Of(Sim.Loop).GameManager!;
    public CharacterController Hero => GameState.Of(Sim.Loop).Hero!;

    /// <summary>
    /// A null unlocked writes nothing, which is a different case from a stored 0. A fixedLevel of
    /// -1 leaves the choice to the save, while 3 opens Level3 even if the save says 2. With start:
    /// false nothing is loaded, so a test can still set GameSession.LevelOverride before the first
    /// load.
    /// </summary>
    public LevelFixture(int? unlocked = 1, int fixedLevel = -1, ulong seed = 1, IPreferences? prefs = null, int waypoints = 4, bool start = true)
    {
        Prefs = prefs ?? new MemoryPreferences();
        if (unlocked is int u) Prefs.SetInt(GameManager.UnlockedKey, u);
        Sim = new Simulation(new SimulationOptions
        {
            Registry = GameComponents.CreateRegistry(),
            Preferences = Prefs,
            Seed = seed,
            Services = s => s.Set<IAudioBackend>(Audio).Set<IAdService>(Ads).Set<ILinkOpener>(Links),
        });
        // Set once Sim exists, because the clock reads simulated time, and before the load, so
        // that it is in place when the scene starts.
        Ads.Clock = () => Sim.Time.Time;
        // Registering only stores the builder, which captures fixedLevel and waypoints for later
        // loads too. The loading scene stays empty, just a name that can be opened.
        Sim.AddScene(GameManager.GameSceneName, s => Build(s, fixedLevel, waypoints));
        Sim.AddScene(GameManager.LoadingSceneName, _ => { });
        if (start)
        {
            Sim.Load(GameManager.GameSceneName);
            Sim.Step(2);
        }
    }

    private static AnimationMachineAsset Anim() => AnimationMachineAsset.FromNode("hero", DataNode.Parse("hero.json", Machine));

    /// <summary>
    /// The order matters at the end: the manager comes last because it is handed the levels, pages
    /// and captions made before it.
    /// </summary>
    private static void Build(Scene s, int fixedLevel, int waypointCount)
    {
        var audio = s.CreateObject("Audio");
        var am = audio.AddComponent<AudioManager>();
        am.audioSource = audio.AddComponent<SoundSource>();
        am.levelComplete = new SoundClip { Name = "level_complete", Samples = [0] };
        am.levelfail = new SoundClip { Name = "level_fail", Samples = [0] };
        am.Buttonsound = new SoundClip { Name = "button", Samples = [0] };
        // The names of the music objects turn up in the recorded calls: tests look for "stop
        // GameMusic", so a rename here would let a DoesNotContain check pass for nothing.
        var music = new SceneObject("GameMusic");
        music.SetParent(audio);
        am.Ingamesound = music.AddComponent<SoundSource>();
        am.Ingamesound.Clip = new SoundClip { Name = "music_ingame", Samples = [0] };
        am.Ingamesound.Looping = true;
        var menu = new SceneObject("MenuMusic");
        menu.SetParent(audio);
        am.Menusound = menu.AddComponent<SoundSource>();
        am.Menusound.Clip = new SoundClip { Name = "music_menu", Samples = [0] };
        s.CreateObject("Ads").AddComponent<AdManager>();

        var cutting = s.CreateObject("Cutting");
        cutting.AddComponent<SwipeControlArj>();

        var levels = new List<SceneObject>();
        for (int n = 1; n <= LevelCount; n++)
        {
            var level = new SceneObject("Level" + n);
            // Switched off before it joins the scene, so the one level found active later is the
            // one the manager turned on; ActiveLevel relies on that.
            level.SetActive(false);
            s.Add(level);
            var ground = new SceneObject("Ground") { Tag = "Ground" };
            ground.SetParent(level, false);
            // A box 1 high centred at -0.5 puts the walking surface at y = 0.
            ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxVolume>().Size = new Vector3(40, 1, 6);
            var pathObj = new SceneObject("Path");
            pathObj.SetParent(level, false);
            for (int i = 0; i < waypointCount; i++)
            {
                var w = new SceneObject("W" + i);
                w.SetParent(pathObj, false);
                // Points stand 1 apart from x = 0, and 0.9 is just over half of the hero's 1.7
                // height, so a hero centred on the path clears the ground by 0.05.
                w.Transform.LocalPosition = new Vector3(i * 1.0f, 0.9f, 0);
            }
            var path = pathObj.AddComponent<WaypointPath>();
            var ship = new SceneObject("Ship");
            ship.SetParent(level, false);
            // One step past the last point: with 4 waypoints the path ends at x = 3 and the ship
            // stands at x = 4.
            ship.Transform.LocalPosition = new Vector3(waypointCount, 0, 0);
            var data = level.AddComponent<LevelData>();
            data.finishShip = ship.Transform;
            data.lvlPaths = [path];
            levels.Add(level);

            var holder = new SceneObject("Holder");
            holder.SetParent(level, false);
            // The holder at 6 and the hero 1 below it put the hero at y = 5, straight above the
            // first waypoint. The holder is kinematic so that it stays up there.
            holder.Transform.LocalPosition = new Vector3(0, 6, 0);
            holder.AddComponent<PhysicsBody>().IsKinematic = true;
            var heroObj = new SceneObject("Hero");
            heroObj.SetParent(holder, false);
            heroObj.Transform.LocalPosition = new Vector3(0, -1, 0);
            var body = heroObj.AddComponent<PhysicsBody>();
            // Kinematic and without gravity, the hero hangs still until Release reverses both
            // flags.
            body.IsKinematic = true;
            body.UseGravity = false;
            heroObj.AddComponent<BoxVolume>().Size = new Vector3(0.5f, 1.7f, 0.4f);
            var mover = heroObj.AddComponent<PathMover>();
            mover.IsPlayer = true;
            mover.Speed = 4;
            mover.Path = path;
            var hero = heroObj.AddComponent<CharacterController>();
            var models = new SceneObject[4];
            // All four models start switched on, so a test that finds a single active one proves
            // that the level start made the choice.
            for (int m = 0; m < 4; m++)
            {
                models[m] = new SceneObject("Model" + (m + 1));
                models[m].SetParent(heroObj, false);
                models[m].AddComponent<AnimationMachine>().Controller = Anim();
            }
            hero.allChars = models;
            hero.myAnim = models[0].GetComponent<AnimationMachine>();
            hero.bloodObj = new SceneObject("Blood");
            hero.bloodObj.SetActive(false);
            hero.bloodObj.SetParent(heroObj, false);
            hero.fireObj = new SceneObject("Fire");
            hero.fireObj.SetActive(false);
            hero.fireObj.SetParent(heroObj, false);
        }

        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        SceneObject Page(string name)
        {
            var p = new SceneObject(name);
            // Hidden from the outset, so an active page in a test means that the game opened it.
            p.SetActive(false);
            p.SetParent(canvas, false);
            p.AddComponent<UiImage>();
            return p;
        }
        var complete = Page("Complete");
        var fail = Page("Fail");
        var pause = Page("Pause");
        var caption = new SceneObject("Caption");
        caption.SetParent(complete, false);
        var failCaption = new SceneObject("FailCaption");
        failCaption.SetParent(fail, false);
        var overlay = new SceneObject("Overlay");
        overlay.SetParent(canvas, false);
        overlay.AddComponent<UiImage>();

        var win = s.CreateObject("WinParticles");
        win.SetActive(false);
        var win2 = s.CreateObject("WinParticles2");
        win2.SetActive(false);

        var gmObj = s.CreateObject("GameManager");
        // The fields are filled in before the component is attached at the end, so code that runs
        // on attaching or starting already finds them set.
        var gm = new GameManager
        {
            currentLevelNumber = fixedLevel,
            allLevels = levels.ToArray(),
            levelCompletePage = complete,
            levelFailPage = fail,
            Pasuepage = pause,
            load_pg = overlay,
            WinParticles = win,
            WinParticles2 = win2,
            lvlNumTxt = caption.AddComponent<UiText>(),
            lftxt = failCaption.AddComponent<UiText>(),
        };
        gmObj.AddComponent(gm);
    }

    /// <summary>Drops the hero: the cut of its last rope.</summary>
    public void Release()
    {
        // Both changes are needed, since the body was built kinematic and also with gravity off.
        Hero.myRgb!.IsKinematic = false;
        Hero.myRgb.UseGravity = true;
    }

    /// <summary>
    /// Single throws unless exactly one level is active, so just reading this also checks that the
    /// others are off.
    /// </summary>
    public SceneObject ActiveLevel => Gm.allLevels.Single(l => l.ActiveSelf);
}
