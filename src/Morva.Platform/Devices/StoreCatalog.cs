using System.Text.Json;
using System.Text.Json.Serialization;
using Morva.Engine;

namespace Morva.Devices;

/// <summary>
/// The desktop store's products file, for example:
/// <code>
/// { "inAppPurchaseEnabled": true,
///   "products": [ { "id": "gold.60", "title": "60 gold", "price": 6, "currencyCode": "CNY",
///                   "countryCode": "CN", "outcome": "purchased" } ] }
/// </code>
/// <c>outcome</c> decides every purchase of the product: "purchased" (the default), "failed",
/// "cancelled" or "deferred". An optional <c>receipt</c> fixes the receipt text its purchases carry.
/// </summary>
internal sealed class StoreCatalog
{
    public bool inAppPurchaseEnabled { get; set; } = true;

    public List<Entry> products { get; set; } = new();

    internal sealed class Entry
    {
        public string id { get; set; } = "";
        public string title { get; set; } = "";
        public float price { get; set; }
        public string currencyCode { get; set; } = "USD";
        public string countryCode { get; set; } = "US";
        public string outcome { get; set; } = "purchased";
        /// <summary>The receipt of every purchase of the product; empty gives a receipt of the store's own.</summary>
        public string receipt { get; set; } = "";
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>The catalogue of <paramref name="path"/>; an empty one for no path; null (logged) for an unreadable file.</summary>
    public static StoreCatalog? Read(string? path)
    {
        if (string.IsNullOrEmpty(path)) return new StoreCatalog();
        try
        {
            var catalog = JsonSerializer.Deserialize<StoreCatalog>(File.ReadAllText(path), Options) ?? throw new JsonException("the file holds null");
            catalog.products.RemoveAll(p => string.IsNullOrEmpty(p.id));
            return catalog;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogError($"Desktop store: cannot read the products file {path}: {e.Message}");
            return null;
        }
    }
}

/// <summary>Transactions bought but not finished, kept in the data folder so the store delivers them again after a restart.</summary>
internal static class StoreLedger
{
    internal sealed record Pending(string productIdentifier, string transactionIdentifier, string receipt);

    /// <summary>The ledger's folder; tests point it at a folder of their own.</summary>
    internal static string? FolderOverride { get; set; }

    private static string FilePath => Path.Combine(FolderOverride ?? Path.Combine(Application.persistentDataPath, "desktop-store"), "unfinished.json");

    public static List<Pending> Load()
    {
        try
        {
            if (!File.Exists(FilePath)) return new List<Pending>();
            return JsonSerializer.Deserialize<List<Pending>>(File.ReadAllText(FilePath)) ?? new List<Pending>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogError($"Desktop store: the unfinished transactions cannot be read: {e.Message}");
            return new List<Pending>();
        }
    }

    public static void Save(List<Pending> pending)
    {
        try
        {
            var path = FilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                JsonSerializer.Serialize(stream, pending);
                stream.Flush(true);
            }
            File.Move(temp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Desktop store: the unfinished transactions cannot be saved: {e.Message}");
        }
    }
}
