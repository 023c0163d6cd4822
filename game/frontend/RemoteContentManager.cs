using System.Collections;
using System.Text.Json;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>One set of extra liveries from the remote catalogue.</summary>
public class PaidTrain
{
    /// <summary>Base name of the liveries' texture files; replaces the base name of every train the set applies to.</summary>
    public string basename = "";
    /// <summary>One price per added livery.</summary>
    public List<int> cost = new();
    /// <summary>One swatch colour per added livery, hexadecimal RGB without "#".</summary>
    public List<string> color = new();
    /// <summary>Catalogue train names that receive these liveries.</summary>
    public List<string> apply_list = new();
}

/// <summary>The extra-livery list of the remote catalogue.</summary>
public class PaidTrains
{
    public PaidTrain[] train = Array.Empty<PaidTrain>();

    /// <summary>
    /// Reads the list; a set that is not whole (no base name, no colour, colours and prices of unequal
    /// count, a colour that is not six hexadecimal digits, no train to apply to) is left out, so the
    /// menus never append half a set. Null when the text is not such a list.
    /// </summary>
    public static PaidTrains Parse(string json)
    {
        PaidTrains list;
        try { list = JsonRecords.FromJson<PaidTrains>(json); }
        catch (Exception ex) when (ex is JsonException or NotSupportedException) { return null; }
        if (list == null) return null;
        list.train = (list.train ?? Array.Empty<PaidTrain>()).Where(IsWhole).ToArray();
        return list;
    }

    static bool IsWhole(PaidTrain t) =>
        t != null && !string.IsNullOrWhiteSpace(t.basename) && t.color is { Count: > 0 } && t.cost != null && t.cost.Count == t.color.Count
        && t.color.All(c => c != null && c.Length == 6 && c.All(Uri.IsHexDigit)) && t.apply_list is { Count: > 0 } && t.apply_list.All(n => !string.IsNullOrEmpty(n));
}

/// <summary>
/// Makes the remote livery catalogue ready once per run, reads its extra-livery list, and keeps the
/// keys of every texture it offers so that trains can ask whether a livery texture is available
/// before they load it. Lives on "Adv" beside the advert and account managers.
/// </summary>
public class RemoteContentManager : Component
{
    public static RemoteContentManager AM;
    public PaidTrains trains = new();
    public List<string> textureList = new();
    public bool remoteContentLoaded;
    public CatalogueOperation<List<string>> catalogHandle;

    public override void Awake()
    {
        if (AM && AM != this) { Destroy(gameObject); return; }
        AM = this;
    }

    /// <summary>The game reaches the main menu for the first time: the catalogue is asked for.</summary>
    public override void Start()
    {
        if (AM == this) LoadRemoteContent();
    }

    /// <summary>Checks the catalogue and reads the liveries; nothing while a check runs or once loaded.</summary>
    public void LoadRemoteContent()
    {
        if (remoteContentLoaded) return;
        if (catalogHandle != null && catalogHandle.IsValid()) return;
        var op = RemoteCatalogue.Current.CheckForCatalogUpdates(true);
        catalogHandle = op;
        // the answer (which lists changed) is not used; a failed check goes on all the same
        op.Completed += _ => OnCatalogUpdate();
    }

    public void OnCatalogUpdate()
    {
        StartCoroutine(SetTrainInfo());
        textureList = new List<string>();
        foreach (var locator in RemoteCatalogue.Current.ResourceLocators)
        {
            // each texture is offered twice (as a texture and as a sprite): every second location is kept
            int counter = 0;
            foreach (var key in locator.Keys)
            {
                if (!locator.Locate(key, typeof(Texture2D), out var locations) || locations == null) continue;
                foreach (var loc in locations)
                {
                    if (counter % 2 == 0) textureList.Add(loc.PrimaryKey);
                    counter++;
                }
            }
        }
    }

    public IEnumerator SetTrainInfo()
    {
        if (trains?.train is { Length: > 0 }) yield break;
        CatalogueOperation<TextAsset> load = null;
        yield return LoadWithRetry(RemoteCatalogue.LiveryListKey, RemoteCatalogue.Current.LoadTextAsync, op => load = op);
        if (load.Status != OperationStatus.Succeeded) yield break;
        var list = PaidTrains.Parse(load.Result.text);
        if (list == null)
        {
            DebugLog.Write("remote liveries: the livery list could not be read");
            yield break;
        }
        remoteContentLoaded = true;
        trains = list;
        if (MenuObjects.InMainMenu)
        {
            var panel = MenuObjects.Find("Panel_FreePlay_Menu");
            var menu = panel ? panel.GetComponent<FreePlay_Menu>() : null;
            if (menu) menu.AddPaidTrainsByName(trains);
        }
    }

    /// <summary>True once the list has loaded and the catalogue offers a texture under that key.</summary>
    public bool IsTextureInList(string path) => remoteContentLoaded && textureList.Contains(path);

    /// <summary>The catalogue's folder prefix, shared by the livery list and the livery textures.</summary>
    public string FolderPrefix => RemoteCatalogue.Prefix;

    /// <summary>
    /// A routine that loads a livery texture from the catalogue, waiting frame by frame: a load that fails
    /// with the catalogue's general failure clears the cached download and, when that succeeded, loads once
    /// more. <paramref name="done"/> receives the texture, or null when it could not be had. The trains'
    /// livery routines and the menu's preview run it for keys that <see cref="IsTextureInList"/> confirmed.
    /// </summary>
    public static IEnumerator LoadTexture(string key, Action<Texture2D> done) =>
        LoadWithRetry(key, RemoteCatalogue.Current.LoadTextureAsync, op => done?.Invoke(op.Status == OperationStatus.Succeeded ? op.Result : null));

    /// <summary>
    /// Loads a key from the catalogue; after the catalogue's general failure the cached download is
    /// cleared and, when that succeeded, the key is loaded once more. <paramref name="done"/> gets the last load.
    /// </summary>
    static IEnumerator LoadWithRetry<T>(string key, Func<string, CatalogueOperation<T>> load, Action<CatalogueOperation<T>> done)
    {
        var op = load(key);
        yield return op;
        if (op.Status == OperationStatus.Failed && op.OperationException is CatalogueException { kind: CatalogueErrorKind.General })
        {
            var clear = RemoteCatalogue.Current.ClearDependencyCacheAsync(key);
            yield return clear;
            if (clear.Status == OperationStatus.Succeeded)
            {
                op = load(key);
                yield return op;
            }
        }
        done(op);
    }

    /// <summary>The remote key of a livery texture (version above 1000, texture name), as the trains build it.</summary>
    public static string TextureKey(int version, string textureName) => RemoteCatalogue.LiveryTextureKey(version, textureName);
}

/// <summary>A developer component: checks the catalogue when it starts and loads a texture by key on request.</summary>
public class RemoteContentTest : Component
{
    public override void Start() => RemoteCatalogue.Current.CheckForCatalogUpdates(true).Completed += OnCatalogLoaded;
    public void LoadTexture(string path) => RemoteCatalogue.Current.LoadTextureAsync(path).Completed += _ => { };
    void OnCatalogLoaded(CatalogueOperation<List<string>> op) { }
    public override void Update() { }
}
