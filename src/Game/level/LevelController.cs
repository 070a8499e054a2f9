using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Physics;
using Quorvel.Save;
using Quorvel.Screens;

namespace Quorvel.Level;

/// <summary>
/// Owns the level: its number, the tower's growth, and the barriers laid every 3 units down the
/// tower. Lays the first six barriers of a level itself; the barriers ask for the rest one at a
/// time as the ball passes them, so no more than six are live at once.
/// </summary>
public sealed class LevelController : Component
{
    private const float levelIncreaseLenghtConst = 10f;

    /// <summary>
    /// The level whose tower is the tallest; later levels are played on that tower while their number
    /// goes on counting. Its top stands at 30 + 20 × 999 = 20,010 and the ball starts 11 above it, where a
    /// float resolves 2^-9 ≈ 0.002 units: about a fortieth of the ball's slowest physics step (0.02 s at
    /// the first-contact cap of 4 units a second), so the fall, the bounces and the contacts go as they
    /// do at the foot. A tower growing without end would lose that: at a height of 2^20 a float steps by
    /// 0.125, more than the ball moves in a step.
    /// </summary>
    public const uint TallestTowerLevel = 1000;

    /// <summary>
    /// Raised at the end of every level build, before the countdown or the release. The handlers are
    /// kept by the running world, so a handler added in one world is never called by another.
    /// </summary>
    public static event Action? onLevelTransition
    {
        add => GameRuntime.RunningWorld.Shared.AddHandler<LevelController, Action>(value);
        remove => GameRuntime.RunningWorld.Shared.RemoveHandler<LevelController, Action>(value);
    }

    public List<Template> levelElement = new();
    public SceneObject? playerGO;
    public SceneObject? mainCamera;
    public SceneObject? mainSupporElement;
    public IBumpable? playerInterface;
    public uint totaltNumberOfBariers;
    public uint bariersGenerated;
    public Vector3 currentPos;
    public Vector3 deltaPos;
    public float levelIncease;

    private Rigidbody? rbInput;
    private bool firstLaunch;
    private float deltaY;
    private uint totalObjectsPerPool;
    private uint currentLevel;

    public static LevelController? instance => World.Current?.Shared.Get<LevelController>();

    public event Action<uint>? OnCurrentLevelChange;

    public event Action? OnCurrentLevelChangeAdditionalActions;

    public uint CurrentLevel
    {
        get => currentLevel;
        set
        {
            // The count stops at the last level a save can hold, so the best level is never a value a
            // later start would take for damage.
            currentLevel = Math.Min(value, (uint)SettingsController.HighestLevel);
            OnCurrentLevelChange?.Invoke(currentLevel);
            OnCurrentLevelChangeAdditionalActions?.Invoke();
        }
    }

    /// <summary>The tower's top as this level was built: barrier i of the level (from 1) lies <see cref="BarrierHeight"/> below it.</summary>
    public float LevelTop { get; private set; }

    /// <summary>Where barrier <paramref name="index"/> (from 1, in the order laid) of this level lies, whether or not it is laid yet.</summary>
    public float BarrierHeight(uint index) => LevelTop - deltaY * index;

    /// <summary>The tower's upper end: its height position plus its height scale.</summary>
    public float TowerTop => mainSupporElement is null ? 0f : mainSupporElement.Transform.Position.Y + mainSupporElement.Transform.LocalScale.Y;

    private static SettingsController Settings => SettingsController.instance ?? throw new InvalidOperationException("The settings must exist before the level is built.");

    protected override void Awake()
    {
        if (World.Shared.Get<LevelController>() is not null)
        {
            Destroy(SceneObject);
            return;
        }
        World.Shared.Set(this);
        deltaY = 3f;
        totalObjectsPerPool = 4;

        // Any best level below 1 starts level 1 (adding one to it, as a first start does with 0, would
        // give level 0 for −1, or wrap round for lower values and build a tower out of reach).
        var best = Settings.MaxLevelGet();
        currentLevel = best < 1 ? 1u : (uint)best;
        // The catch-up growth brings the scene's tower, built for level 1, to the height of this level's.
        levelIncease = Math.Min(currentLevel, TallestTowerLevel) * levelIncreaseLenghtConst;
        if (currentLevel > 1)
            levelIncease -= levelIncreaseLenghtConst;
        firstLaunch = true;
        deltaPos = new Vector3(0, deltaY, 0);

        if (playerGO is null)
        {
            World.Services.Log.Info("There are no any players on scene");
            return;
        }
        playerInterface = playerGO.GetComponent<IBumpable>();
        rbInput = playerGO.GetComponent<Rigidbody>();
        LoadNextLevel();
    }

    protected override void Start() => OnCurrentLevelChange?.Invoke(currentLevel);

    protected override void OnDestroy() => World.Shared.Remove(this);

    /// <summary>Builds the level whose number is <see cref="CurrentLevel"/> on the (grown) tower.</summary>
    public void LoadNextLevel()
    {
        bariersGenerated = 0;
        if (currentLevel > 1 && mainSupporElement is not null)
        {
            var tower = mainSupporElement.Transform;
            tower.Position += new Vector3(0, levelIncease, 0);
            tower.LocalScale += new Vector3(0, levelIncease, 0);
            var top = TowerTop;
            if (playerGO is not null)
                MoveToHeight(playerGO, top + 1);
            if (mainCamera is not null)
                MoveToHeight(mainCamera, top + 1);
        }
        InitializeLevel();
        levelIncease = currentLevel < TallestTowerLevel ? levelIncreaseLenghtConst : 0f;
        World.Shared.Handlers<LevelController, Action>()?.Invoke();
        if (Settings.PreviewStatus() != 0)
        {
            StopPlayerAction();
            CountdownController.instance?.StartPreview();
        }
        else
        {
            ResumePlayerAction();
        }
    }

    /// <summary>Lays the next barrier of this level, if any remain.</summary>
    public void GetNextPoolElemetn()
    {
        if (bariersGenerated >= totaltNumberOfBariers || levelElement.Count == 0)
            return;
        var pick = levelElement[World.Services.Random.Range(0, levelElement.Count)];
        var element = ObjectPoolBehavior.instance?.GetFromPool(pick.Name);
        if (element is null)
            return;
        if (element.GetComponent<IPoolable>() is { } poolable)
        {
            poolable.PoolStart();
            bariersGenerated++;
        }
    }

    private void InitializeLevel()
    {
        if (mainSupporElement is null || levelElement.Count == 0)
            return;
        if (mainSupporElement.GetComponent<SupportObjectRotateController>() is null)
        {
            firstLaunch = false;
            return;
        }

        var top = TowerTop;
        LevelTop = top;
        var quotient = (top - deltaY) / deltaY;
        totaltNumberOfBariers = quotient <= 0 ? 0u : (uint)quotient;
        currentPos = new Vector3(0, top, 0) - deltaPos;
        Settings.MaxLevelSet((int)currentLevel);

        var pool = ObjectPoolBehavior.instance;
        if (firstLaunch && pool is not null)
        {
            foreach (var entry in levelElement)
            {
                if (entry.RootCarries<BumpController>())
                    pool.CreatePoolContainer(entry, mainSupporElement.Transform, totalObjectsPerPool);
            }
            MakeCardSpares(pool);
        }

        for (var pass = 0; pass < 6; pass++)
        {
            if (bariersGenerated >= totaltNumberOfBariers)
                continue;
            var pick = levelElement[World.Services.Random.Range(0, levelElement.Count)];
            var element = pool?.GetFromPool(pick.Name);
            element?.GetComponent<IPoolable>()?.PoolStart();
            bariersGenerated++;
        }

        if (playerGO is not null)
            playerGO.Transform.Position += new Vector3(0, 10, 0);
        firstLaunch = false;
    }

    private void StopPlayerAction()
    {
        if (rbInput is null)
            return;
        rbInput.UseGravity = false;
        rbInput.IsKinematic = true;
    }

    private void ResumePlayerAction()
    {
        if (rbInput is null)
            return;
        rbInput.UseGravity = true;
        rbInput.IsKinematic = false;
    }

    private static void MoveToHeight(SceneObject target, float height)
    {
        var p = target.Transform.Position;
        target.Transform.Position = new Vector3(p.X, height, p.Z);
    }

    /// <summary>
    /// Each platform copy can hold one card, so as many cards of each kind as there are copies that may
    /// draw it are made with the pools: no card is made during play, however the draws fall.
    /// </summary>
    private static void MakeCardSpares(ObjectPoolBehavior pool)
    {
        var carriers = new Dictionary<Template, int>();
        foreach (var container in pool.objectPoolList)
        {
            foreach (var copy in container.poolQueue)
            {
                if (copy.GetComponent<BonusCardAppearenceController>() is not { } spawner)
                    continue;
                foreach (var card in spawner.bonusCardObjects.Distinct())
                    carriers[card] = carriers.GetValueOrDefault(card) + 1;
            }
        }
        foreach (var (card, count) in carriers)
            pool.MakeSpares(card, count);
    }
}
