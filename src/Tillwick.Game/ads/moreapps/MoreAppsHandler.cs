// The more-apps page: downloads the maker's descriptor of other apps, caches it with the icons in the data folder,
// picks one app not yet shown and not installed, and shows its tile; a tap opens its store page and picks the next.
using System.Text.Json;
using Tillwick.Engine.Device;
using Tillwick.Engine.UI;
using WebRequest = Tillwick.Engine.Web.WebRequest;

namespace Tillwick.Game;

public partial class MoreAppsHandler : Behaviour
{
    public static MoreAppsHandler? instance;

    public const string KEY_VERSION = "Version";
    public const string KEY_APPLIST = "AppsList";
    public const string KEY_IOS = "-iOS";
    public const string KEY_ANDROID = "-Android";

    /// <summary>The descriptor cache in the data folder.</summary>
    public const string DescriptorFile = "MoreAppsDescriptor.json";
    public const string IconFilePrefix = "MoreAppIcon_";

    // Bounds of every download: a page that cannot get its data shows nothing rather than holding anything up.
    public const int MaxDescriptorBytes = 256 * 1024;
    public const int MaxIconBytes = 512 * 1024;
    public const int MaxIconSide = 512;
    /// <summary>
    /// A longer list is cut, not refused: of 250 apps the first 200 are kept.
    /// </summary>
    public const int MaxApps = 200;
    public const int MaxTextLength = 512;

    /// <summary>The store link opened by the last tap.</summary>
    public string? link;
    /// <summary>Kept for the scene's designers; a tap never changes the time scale (it stays as it was).</summary>
    public bool timeCheck;
    /// <summary>Writes the informational log lines.</summary>
    public bool logOn;
    /// <summary>Web address of the descriptor; empty takes the setting "more_apps_url" of content/settings/ads.yaml.</summary>
    public string configFileUrl = "";
    /// <summary>Seconds a download may take.</summary>
    public float downloadSeconds = 5f;

    /// <summary>
    /// Stays null until a descriptor has been parsed and its cache write has ended; OnEnabled reads
    /// it to tell whether to download again or only to pick an app.
    /// </summary>
    public MoreAppsDescriptor? _currentDesc;
    /// <summary>
    /// Static, so it outlives the page: a check made by one visit counts for later ones in the same
    /// run.
    /// </summary>
    public static bool _updatesChecked;

    /// <summary>The draw of the first index (tests replace it).</summary>
    public static Func<int, int, int> Draw = GameRandom.Next;

    private ListView? _list;
    private bool _started;
    /// <summary>
    /// Used while no BundleIdList is alive; picks are then remembered only as long as this page
    /// object lives.
    /// </summary>
    private readonly List<string> _ownUrls = new(), _ownOnDisplay = new();

    public sealed class AppItem
    {
        public string AppTitle = "";
        public string IconUrl = "";
        public string Id = "";
    }

    public sealed class MoreAppsDescriptor
    {
        /// <summary>
        /// Equals Items.Count once parseResponse has run. Pick uses it as its modulus, so code that
        /// fills Items must set it too.
        /// </summary>
        public int AppsCount;
        public int Version;
        public List<AppItem> Items = new();
    }

    /// <summary>What the list view gets for one tile.</summary>
    public sealed class ItemContainer
    {
        public Texture? sprite;
        public string appName = "";
        public Action? btnAction;
    }

    /// <summary>Runs another routine to its end and keeps the last value it produced.</summary>
    public sealed class CoroutineWithData
    {
        public object? result;
        public Routine coroutine;

        public CoroutineWithData(Behaviour owner, IEnumerator target) => coroutine = owner.StartRoutine(Run(target));

        private IEnumerator Run(IEnumerator target)
        {
            while (target.MoveNext())
            {
                // Each yielded value replaces the one before, wait objects included, so a routine
                // run this way must yield its answer last, as downloadImage does.
                result = target.Current;
                yield return target.Current;
            }
        }
    }

    public static string DescriptorPath => DataFolder.Combine(DescriptorFile);
    /// <summary>
    /// Icons are filed by position in the list, not by app id: index 3 gives MoreAppIcon_3.png. The
    /// name means something only together with the current descriptor.
    /// </summary>
    public static string IconPath(int index) => DataFolder.Combine(IconFilePrefix + index + ".png");

    private List<string> Urls => BundleIdList.instance?.urls ?? _ownUrls;
    private List<string> OnDisplay => BundleIdList.instance?.onlyOnDisplay ?? _ownOnDisplay;

    protected override void OnCreated() => instance = this;

    protected override void OnStarted()
    {
        _started = true;
        _list = SceneObject.GetInChildren<ListView>();
        if (configFileUrl.Length == 0) configFileUrl = MoreAppsSettings.ConfigFileUrl;
        checkForUpdates();
        if (logOn) Log.Info("MoreAppsPage: data path: " + DescriptorPath);
    }

    /// <summary>A page shown again after it was hidden mid-download picks up where its routines were stopped.</summary>
    protected override void OnEnabled()
    {
        // Does nothing before OnStarted has run, which starts the first download itself, nor when
        // a tile is already in the list.
        if (!_started || _list is null || _list.Items.Count > 0) return;
        // With a descriptor at hand only the tile is missing; passing true keeps updateUI from
        // starting an update check afterwards.
        if (_currentDesc is null) StartRoutine(DownloadJsonDescriptor());
        else StartRoutine(updateUI(true));
    }

    protected override void OnDestroyed()
    {
        // A newer page may have taken the static over already; only the page that still holds it
        // clears it.
        if (instance == this) instance = null;
    }

    public void checkForUpdates()
    {
        // Set before the routine starts, so that the updateUI call at the end of that same routine
        // does not begin another download.
        _updatesChecked = true;
        StartRoutine(DownloadJsonDescriptor());
    }

    public IEnumerator DownloadJsonDescriptor()
    {
        if (configFileUrl.Length == 0)
        {
            if (logOn) Log.Info("MoreAppsPage: no descriptor address is set");
            yield break;
        }
        var request = Download(configFileUrl, MaxDescriptorBytes);
        yield return Wait.Until(() => request.IsDone);
        var error = ErrorOf(request, MaxDescriptorBytes);
        if (error is not null)
        {
            Log.Error("MoreAppsPage: WWW error: " + error);
            yield break;
        }
        if (logOn) Log.Info("MoreAppsPage: Descriptor downloaded");
        string text;
        // This decoder throws on invalid UTF-8 instead of putting in replacement characters. The
        // raw bytes travel along with the text, so the cache gets exactly what was downloaded.
        try { text = new System.Text.UTF8Encoding(false, true).GetString(request.Body); }
        catch (System.Text.DecoderFallbackException) { Log.Error("MoreAppsPage: Error parsing downloaded descriptor file"); yield break; }
        yield return StartRoutine(updateMoreAppsPage(text, request.Body));
    }

    private WebRequest Download(string url, int maxBytes)
    {
        var request = WebRequest.Get(url);
        // Keeps the scene's value within bounds: 0 becomes 0.1 seconds, 120 becomes 30.
        request.Timeout = TimeSpan.FromSeconds(Math.Clamp(downloadSeconds, 0.1f, 30f));
        request.MaxResponseBytes = maxBytes;
        return request.Send();
    }

    /// <summary>
    /// A truncated answer counts as a failure even without a request error, since half a JSON text
    /// or picture is of no use.
    /// </summary>
    private static string? ErrorOf(WebRequest request, int maxBytes) =>
        request.Error ?? (request.Truncated ? $"the answer is larger than {maxBytes} bytes" : null);

    public IEnumerator updateMoreAppsPage(string responseJson) =>
        updateMoreAppsPage(responseJson, System.Text.Encoding.UTF8.GetBytes(responseJson));

    private IEnumerator updateMoreAppsPage(string responseJson, byte[] bytes)
    {
        var response = parseResponse(responseJson);
        if (response is null)
        {
            Log.Error("MoreAppsPage: Error parsing downloaded descriptor file");
            yield break;
        }
        bool forceReplace;
        if (File.Exists(DescriptorPath))
        {
            if (response.Version < 1)
            {
                if (logOn) Log.Info("MoreAppsPage: Downloaded version is not new.");
                yield break;
            }
            // The same index may belong to another app in the new list. IconOf reads whatever file
            // is there, so an old icon left in place could appear under the wrong title when the
            // new download fails.
            for (int i = 0; i < response.AppsCount; i++) TryDelete(IconPath(i));
            forceReplace = true;
        }
        else
        {
            if (logOn) Log.Info("MoreAppsPage: First time file load");
            forceReplace = false;
        }
        var write = WriteInBackground(DescriptorPath, bytes);
        // A failed write is only logged, and the page goes on with the descriptor in memory. If
        // the page's routines are stopped during this wait, _currentDesc is not set yet and
        // OnEnabled downloads again.
        yield return Wait.Until(() => write.IsCompleted);
        _currentDesc = response;
        yield return StartRoutine(updateUI(forceReplace));
    }

    /// <summary>Parses a descriptor; null (and an error in the log) when it is not one.</summary>
    public static MoreAppsDescriptor? parseResponse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            // Thrown to reach the catch below. Without this check, TryGetProperty on an array or a
            // number would raise InvalidOperationException, which is not caught here.
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the descriptor is not an object");
            var desc = new MoreAppsDescriptor { Version = IntOf(root, KEY_VERSION) };
            // The key is "AppsList-Android". When it is missing or not an array, the result is a
            // valid descriptor with no apps, not null, and updateUI then empties the list.
            if (root.TryGetProperty(KEY_APPLIST + KEY_ANDROID, out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (var node in list.EnumerateArray())
                {
                    if (desc.Items.Count == MaxApps) break;
                    desc.Items.Add(parseItem(node));
                }
            }
            desc.AppsCount = desc.Items.Count;
            return desc;
        }
        catch (JsonException)
        {
            Log.Error("MoreAppsPage: Json parse error");
            return null;
        }
    }

    /// <summary>An app from its JSON object; a missing or mistyped entry reads as empty text.</summary>
    public static AppItem parseItem(JsonElement node) => new()
    {
        AppTitle = TextOf(node, "AppTitle"),
        IconUrl = TextOf(node, "IconUrl"),
        Id = TextOf(node, "Id"),
    };

    private static string TextOf(JsonElement node, string key)
    {
        if (node.ValueKind != JsonValueKind.Object || !node.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String) return "";
        var s = v.GetString() ?? "";
        // Applies to every text, addresses and ids included: 600 characters become the first 512.
        return s.Length > MaxTextLength ? s[..MaxTextLength] : s;
    }

    /// <summary>
    /// The node must be an object, which parseResponse has checked. A missing key, a text, a
    /// fraction or a number too large for an int reads as 0.
    /// </summary>
    private static int IntOf(JsonElement node, string key) =>
        node.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : 0;

    public IEnumerator updateUI(bool forceReplace)
    {
        // The local copy keeps the picked index tied to the same list, even if _currentDesc is
        // replaced while the icon downloads.
        var desc = _currentDesc;
        if (desc is null)
        {
            Log.Error("MoreAppsPage: desciptor is NULL");
            yield break;
        }
        int n = desc.AppsCount;
        if (n < 1) _list?.Clear();
        else
        {
            // The draw must lie between 0 and n - 1, because Pick reads Items at that index before
            // any modulo is applied.
            int i = Pick(desc, Draw(0, n));
            var id = desc.Items[i].Id;
            // Noted before the download starts, so another pick made during the wait sees it. An
            // app whose icon fails to load counts as shown as well.
            Urls.Add(id);
            OnDisplay.Add(id);
            if (logOn) Log.Info("Finalized " + i + " " + id);
            var download = new CoroutineWithData(this, downloadImage(i));
            yield return download.coroutine;
            // Anything but true is a failure, including null when the routine produced no value.
            // The tile is made all the same, without a picture if no usable icon file exists.
            if (download.result is not true) Log.Error("MoreAppsPage: Failded to load image");
            if (_list is not null && !_list.IsDestroyed)
            {
                // Cleared only now, so the old tile stays up while the new icon loads, and the
                // page shows one tile at a time.
                _list.Clear();
                var item = new ItemContainer { appName = desc.Items[i].AppTitle, btnAction = getBtnAction(id), sprite = IconOf(i) };
                _list.Add(new ListItem(item.sprite, item.appName, item.btnAction));
            }
            LogScreenOfEdition(desc.Items[i].AppTitle);
        }
        if (!forceReplace && !_updatesChecked) checkForUpdates();
    }

    /// <summary>The two picking passes from <paramref name="start"/>: apps not picked this run and not installed, then apps not on display.</summary>
    public int Pick(MoreAppsDescriptor desc, int start)
    {
        // Needs at least one app and a start inside the list. The step grows by one each turn:
        // with n = 5, start 3 and apps 3 and 4 already picked, i goes from 3 to 4, then to (4 + 2)
        // % 5 = 1.
        int n = desc.AppsCount, i = start;
        if (logOn) { Log.Info("count " + n); Log.Info("up =>" + i + " " + desc.Items[i].Id); }
        // Limited to n + 1 turns, so the search ends even when no app fits; i then stays where the
        // last step put it.
        for (int k = 1; k - 1 <= n; k++)
        {
            if (!Urls.Contains(desc.Items[i].Id) && !isAppInstalled(desc.Items[i].Id)) break;
            i = (i + k) % n;
            if (logOn) Log.Info("b1 =>" + i + " " + desc.Items[i].Id);
        }
        // Goes on from where the first pass stopped. A tap takes an id off OnDisplay but leaves it
        // in Urls, so an app already tapped can come back here once the first pass finds nothing.
        for (int k = 1; k - 1 <= n; k++)
        {
            if (!OnDisplay.Contains(desc.Items[i].Id) && !isAppInstalled(desc.Items[i].Id)) break;
            i = (i + k) % n;
            if (logOn) Log.Info("b2 =>" + i + " " + desc.Items[i].Id);
        }
        return i;
    }

    /// <summary>Downloads the icon of the app at <paramref name="index"/> into its icon file; yields true or false.</summary>
    public IEnumerator downloadImage(int index)
    {
        var desc = _currentDesc;
        // Failure is yielded as a value instead of thrown, because CoroutineWithData passes the
        // last yielded value on to updateUI.
        if (desc is null || index < 0 || index >= desc.Items.Count) { yield return false; yield break; }
        var request = Download(desc.Items[index].IconUrl, MaxIconBytes);
        yield return Wait.Until(() => request.IsDone);
        var error = ErrorOf(request, MaxIconBytes);
        // PNG data is compressed, so the byte limit alone does not bound the picture's size; the
        // sides are checked as well, before anything is written.
        if (error is null && !(PictureHeader.TryReadPng(request.Body, out var w, out var h) && w <= MaxIconSide && h <= MaxIconSide))
            error = $"the icon is not a PNG picture of at most {MaxIconSide}×{MaxIconSide} pixels";
        if (error is not null)
        {
            Log.Error("MoreAppsPage: WWW error: " + error);
            yield return false;
            yield break;
        }
        var write = WriteInBackground(IconPath(index), request.Body);
        yield return Wait.Until(() => write.IsCompleted);
        // The task has completed by now, so reading Result does not block the frame.
        yield return write.Result;
    }

    /// <summary>The picture of the icon file of <paramref name="index"/>, when it is a picture the page may show.</summary>
    private static Texture? IconOf(int index)
    {
        var path = IconPath(index);
        // The file may come from an earlier download, so it is checked again here; null gives a
        // tile without a picture.
        return PictureHeader.IsPngWithin(path, MaxIconSide) ? Texture.FromFile(path) : null;
    }

    public bool isAppInstalled(string bundleID)
    {
        try
        {
            if (logOn) Log.Info(" ********LaunchOtherApp " + bundleID);
            // With no query set, or when the query throws, the app counts as not installed and can
            // still be offered.
            return DeviceServices.InstalledAppQuery?.Invoke(bundleID) ?? false;
        }
        catch (Exception e)
        {
            Log.Info("exception" + e.Message);
            return false;
        }
    }

    public Action getBtnAction(string id) => () =>
    {
        link = AddsCalling.StoreLink(id);
        LogScreenOfEdition(id);
        DeviceServices.OpenLink(link);
        // Must come before updateUI, whose second picking pass reads this list. The id stays in
        // Urls, so apps not picked yet are preferred.
        OnDisplay.Remove(id);
        StartRoutine(updateUI(false));
    };

    private static void LogScreenOfEdition(string name)
    {
        // Each edition has its own tracker; when that one is not alive, the hit is left out.
        if (Preferences.Get(AdPrefs.AmazonAds) == 1) GoogleAnalytics_Amazon.instance?.LogScreen(name);
        else GoogleAnalytics_Android.instance?.LogScreen(name);
    }

    /// <summary>
    /// Runs off the game thread, so callers poll IsCompleted in a routine. File and access errors
    /// become false; any other exception stays in the task and surfaces when Result is read.
    /// </summary>
    private static Task<bool> WriteInBackground(string path, byte[] bytes) => Task.Run(() =>
    {
        try
        {
            AtomicFile.Write(path, s => s.Write(bytes));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("MoreAppsPage: could not write " + Path.GetFileName(path) + ": " + e.Message);
            return false;
        }
    });

    private static void TryDelete(string path)
    {
        // A file that cannot be deleted is logged and left, so the loop over the icons goes on
        // with the next one.
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("MoreAppsPage: could not delete " + Path.GetFileName(path) + ": " + e.Message); }
    }
}
