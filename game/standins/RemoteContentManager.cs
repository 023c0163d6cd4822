using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Stand-in for the remote livery catalogue until it lands: it never finishes loading, lists no
/// textures and has no extra liveries, so the free-play menu shows only the packaged ones. The
/// preview train's remote pass calls the texture load and the cache clear named here.
/// </summary>
public class RemoteContentManager : Component
{
    public static RemoteContentManager AM;

    public class PaidTrains { public PaidTrain[] train = Array.Empty<PaidTrain>(); }
    public class PaidTrain
    {
        public string basename = "";
        public List<int> cost = new();
        public List<string> color = new();
        public List<string> apply_list = new();
    }

    /// <summary>A load of the catalogue that completes over frames.</summary>
    public class Load<T>
    {
        public bool IsDone, Succeeded;
        /// <summary>The catalogue's general error (not one of its more specific kinds).</summary>
        public bool GeneralError;
        public T Result;
    }

    public PaidTrains trains = new();
    public List<string> textureList = new();
    public bool remoteContentLoaded;
    /// <summary>The folder prefix of the liveries in the catalogue.</summary>
    public string FolderPrefix = "";

    public override void Awake() { if (!AM) AM = this; }

    public bool IsTextureInList(string path) => remoteContentLoaded && textureList.Contains(path);

    public Load<Texture2D> LoadTexture(string key) => new() { IsDone = true, GeneralError = true };

    public Load<bool> ClearCache(string key) => new() { IsDone = true };
}
