/*
 * Runs the startup in two stages that share the progress value of LoadingSceneProgressor.
 * InitializeSystems, started from OnCreate, awaits each enabled system in turn, so a system can
 * rely on those before it. An exception there ends the stage, and Sequence never starts. Sequence
 * then works frame by frame: project systems first, then the GameStartPoint, whose load it polls
 * until the scene can be activated. Each stage, and the load itself, accounts for about a third of
 * the progress.
 */
using System.Collections;
using Kestrix.Systems.Debugging;
using Kestrix.Systems.GlobalEvents;
using Kestrix.Systems.Progress;
using Kestrix.Systems.Resources;
using Kestrix.Systems.Rewards;
using Kestrix.Systems.Sound;
using Skyherd.Engine;
using Skyherd.Engine.Routines;
using Skyherd.Engine.Tasks;

namespace Kestrix.Systems.LoadersScenes;

/// <summary>
/// Boots the game: initialises the enabled framework systems one after another, checking their dependencies,
/// then switches the project systems on, starts the first scene's load and lets it activate when it is ready,
/// carrying the loading progress from 0 to 1. Runs after the systems' creation steps.
/// </summary>
[ExecutionOrder(1)]
public sealed class InitializationSequence : Component
{
    public const float PROGRESS_DIVIDERS = 3.0f;
    /// <summary>
    /// Equals 1/24, added after each enabled system: with all six enabled the sum is only 0.25, and
    /// a disabled system adds nothing.
    /// </summary>
    public const float PROGRESS_STEP_KESTRIX_COMPONENT = 0.041666668f;
    public const float PROGRESS_ALL_KESTRIX = 0.33333334f;
    public const float PROGRESS_PROJECT_SYSTEMS = 0.33333334f;

    private const string DependencyErrorText = " - Выключены необходимые модули для запуска данной системы. Подробнее о связях систем в документации на сайте или в комментарии в инспекторе объекта Kestrix.";

    public SceneObject? FXSource;
    public SceneObject? comboSource;
    public SceneObject? musicSource;
    public SceneObject? projectSystems;
    public GameStartPoint? gameStartPoint;

    public LoadingSceneProgressor progressor
        => LoadingSceneProgressor.Instance
            ?? throw new InvalidOperationException("The initialization scene has no LoadingSceneProgressor.");

    /// <summary>Raises the error that stops the boot when <paramref name="nameSystem"/> needs a disabled system.</summary>
    public static void Error(string nameSystem) => throw new InvalidOperationException(nameSystem + DependencyErrorText);

    /// <summary>
    /// OnCreate returns without waiting for the boot to finish.
    /// </summary>
    protected override void OnCreate() => InitializeSystems().Forget();

    private async Task InitializeSystems()
    {
        var target = Scenes.FindFirst<LoadingSceneProgressTarget>();
        if (target is not null)
        {
            // Subscribed before the first step, so the loading screen hears every later value;
            // without a target the boot runs on unseen.
            progressor.OnProgressChanged += target.SetProgress;
        }

        // Require throws for a missing system even if it would be disabled; only a present one can
        // be skipped through Enabled.
        var debug = Require(DebugSystem.Instance).Enabled;
        if (debug)
        {
            await DebugSystem.Instance!.InitializeAsync();
            progressor.AddProgress(PROGRESS_STEP_KESTRIX_COMPONENT);
        }

        var resources = Require(ResourcesSystem.Instance).Enabled;
        if (resources)
        {
            if (!debug)
            {
                // Error throws, so the initialization below is not reached.
                Error("ResourcesSystem");
            }

            await ResourcesSystem.Instance!.InitializeAsync();
            progressor.AddProgress(PROGRESS_STEP_KESTRIX_COMPONENT);
        }

        if (Require(SoundSystem.Instance).Enabled)
        {
            if (!debug)
            {
                Error("SoundSystem");
            }

            await SoundSystem.Instance!.InitializeAsync();
            FXSource?.SetActive(true);
            comboSource?.SetActive(true);
            musicSource?.SetActive(true);
            progressor.AddProgress(PROGRESS_STEP_KESTRIX_COMPONENT);
        }

        var globalEvents = Require(GlobalEventsSystem.Instance).Enabled;
        if (globalEvents)
        {
            if (!debug)
            {
                Error("GlobalEventsSystem");
            }

            // Fills the event table; until then Subscribe and Invoke throw, so this must precede
            // anything that uses the bus.
            await GlobalEventsSystem.Instance!.InitializeAsync();
            progressor.AddProgress(PROGRESS_STEP_KESTRIX_COMPONENT);
        }

        if (Require(RewardsSystem.Instance).Enabled)
        {
            if (!debug || !resources)
            {
                Error("RewardsSystem");
            }

            await RewardsSystem.Instance!.InitializeAsync();
            progressor.AddProgress(PROGRESS_STEP_KESTRIX_COMPONENT);
        }

        if (Require(ProgressSystem.Instance).Enabled)
        {
            // ProgressSystem keeps its counts in ResourcesSystem and announces changes through
            // GlobalEventsSystem, so both must be running.
            if (!debug || !resources || !globalEvents)
            {
                Error("ProgressSystem");
            }

            await ProgressSystem.Instance!.InitializeAsync();
            progressor.AddProgress(PROGRESS_STEP_KESTRIX_COMPONENT);
        }

        // Assigned, not added: the value lands on one third however many systems were enabled.
        progressor.Progress = PROGRESS_ALL_KESTRIX;
        StartRoutine(Sequence());
    }

    private IEnumerator Sequence()
    {
        yield return null;
        if (projectSystems is not null)
        {
            projectSystems.SetActive(true);
            // Keeps the project systems alive when the first scene replaces the loaded ones, as in
            // Single mode.
            Scenes.DontDestroyOnLoad(projectSystems);
        }

        yield return null;
        progressor.AddProgress(PROGRESS_PROJECT_SYSTEMS);
        var startPoint = gameStartPoint
            ?? throw new InvalidOperationException("InitializationSequence: the field 'gameStartPoint' is not set.");
        // The start point begins the load in its OnFirstFrame, so it is switched on only after the
        // project systems.
        startPoint.SceneObject.SetActive(true);

        while (Enabled)
        {
            // Maps the load onto the last third: 0 gives 0.667, 0.45 gives 0.817 and 0.9 gives
            // 0.967. Without an operation it stays at 0.667.
            progressor.Progress = (startPoint.ProgressLoading / PROGRESS_DIVIDERS) + 0.6666667f;
            var operation = startPoint.LoadingSceneOperation;
            // Progress stops at 0.9 while activation is withheld, so waiting for 1 here would
            // never end.
            if (operation is not null && operation.Progress >= 0.9f)
            {
                // Exactly 1 is what makes LoadingSceneProgressTarget start its fade-out.
                progressor.Progress = 1f;
                yield return new WaitSeconds(0.1f);
                startPoint.StartScene();
                yield break;
            }

            yield return null;
        }
    }

    // The six systems must be in the initialization scene; a missing one is a clear error, not a null access.
    private static TSystem Require<TSystem>(TSystem? system)
        where TSystem : Component
        => system ?? throw new InvalidOperationException(
            $"The initialization scene has no {typeof(TSystem).FullName}: every framework system must be on the Kestrix object.");
}
