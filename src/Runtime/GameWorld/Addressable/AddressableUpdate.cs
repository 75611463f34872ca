using System.Collections;
using System.Diagnostics;
using Base.Managers.Resource.Addressable;
using Engine;
using Platform.Content;

namespace GameWorld.Addressable;

/// <summary>
/// Brings the content catalogs up to date when it starts: initialises the content system, asks which catalogs
/// have newer versions on the content server and downloads those. Its steps run as sequences that wait for the
/// content system frame by frame; a watchdog abandons an initialisation that takes more than
/// <see cref="CHECKTIMEMAX"/> seconds in all. It fetches catalogs only; bundles come when content is loaded.
/// </summary>
internal sealed class AddressableUpdate : Behaviour
{
    /// <summary>Seconds the initialisations may take in all before the watchdog abandons the check.</summary>
    public const float CHECKTIMEMAX = 5;

    /// <summary>The content system's initialisation is being waited for.</summary>
    public bool checkingUpdate;

    /// <summary>Newer catalogs were found.</summary>
    public bool needUpdate;

    /// <summary>The catalog download is running.</summary>
    public bool isUpdating;

    /// <summary>Seconds spent in initialisation, summed over every check; never reset.</summary>
    public float checkUpdateTime;

    /// <summary>The catalogs that have newer versions, or null before any were found.</summary>
    public List<string>? needUpdateCatalogs;

    /// <summary>The running catalog download, or null.</summary>
    public UpdateOperation? updateHandle;

    readonly List<Sequence> _sequences = new();

    /// <summary>The update service it asks; by default the one of the content system the loader uses.</summary>
    public IContentUpdateService? Service { get; set; }

    /// <summary>The download's percentage of completion as last read by the watchdog, from 0 to 1.</summary>
    public float DownloadProgress { get; private set; }

    /// <summary>Starts the check sequence.</summary>
    public void StartCheckUpdate() => Run(CheckSequence());

    /// <summary>Starts the download sequence when newer catalogs were found; otherwise does nothing.</summary>
    public void StartDownLoad()
    {
        if (needUpdate)
            Run(DownloadSequence());
    }

    /// <summary>Does nothing.</summary>
    public void Skip()
    {
    }

    protected override void OnStart() => StartCheckUpdate();

    protected override void OnFrame()
    {
        if (checkingUpdate)
        {
            checkUpdateTime += World.Time.Delta;
            if (checkUpdateTime > CHECKTIMEMAX)
            {
                checkingUpdate = false;
                StopSequences();
                World.Log.Info("Connect Timed Out");
            }
        }
        if (isUpdating && updateHandle is not null)
            DownloadProgress = updateHandle.PercentComplete;
    }

    protected override void OnDestroy() => StopSequences();

    IEnumerator CheckSequence()
    {
        var service = Updates();
        checkingUpdate = true;
        var init = service.Initialize();
        yield return Wait.Until(() => init.IsDone);

        var clock = Stopwatch.StartNew();
        var check = service.CheckForCatalogUpdates();
        checkingUpdate = false;
        World.Log.Info(string.Format("检测时长 {0}ms", clock.Elapsed.Milliseconds));
        yield return Wait.Until(() => check.IsDone);

        if (check.Status == ContentStatus.Succeeded && check.Result is IReadOnlyList<string> { Count: > 0 } found)
        {
            needUpdateCatalogs = found.ToList();
            needUpdate = true;
        }
        if (needUpdate)
            StartDownLoad();
        check.Release();
    }

    IEnumerator DownloadSequence()
    {
        isUpdating = true;
        var handle = Updates().UpdateCatalogs(needUpdateCatalogs ?? []);
        updateHandle = handle;
        yield return Wait.Until(() => handle.IsDone);
        isUpdating = false;
        handle.Release();
    }

    IContentUpdateService Updates() => Service ??= AddressableMgr.Content.Updates;

    void Run(IEnumerator body)
    {
        _sequences.RemoveAll(s => !s.IsRunning);
        _sequences.Add(World.Scheduler.Start(body, this));
    }

    void StopSequences()
    {
        foreach (var sequence in _sequences)
            sequence.Stop();
        _sequences.Clear();
        // A download stopped with its sequence is cancelled too, so nothing keeps running unseen.
        if (isUpdating)
        {
            isUpdating = false;
            updateHandle?.Release();
        }
    }
}
