using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Account;

/// <summary>
/// The account stand-in's files: "accounts.json" (which device belongs to which user, the bindings of other
/// identities, the conflicts met while binding, the next user number) and one "users/ID.json" per user (scene,
/// the hash of the latest token, saved game data, user-defined data, mailbox claims and statuses). Every file is
/// replaced whole through a temporary file, so a kill at any point leaves the old or the new content; work runs
/// under a lock file, so two programs (two "devices") can share one folder.
/// </summary>
public sealed class AccountStore(string folder)
{
    public const string AccountsFile = "accounts.json";
    public const string UsersFolder = "users";
    public const string LockFile = "store.lock";

    /// <summary>The first user number a new store hands out.</summary>
    public const long FirstUserId = 100001;

    private readonly object _gate = new();

    public string Folder { get; } = folder;

    public string AccountsPath => Path.Combine(Folder, AccountsFile);

    public string UserPath(string userId) => Path.Combine(Folder, UsersFolder, userId + ".json");

    /// <summary>Runs <paramref name="work"/> holding this program's lock and the folder's lock file.</summary>
    public T Locked<T>(Func<T> work)
    {
        lock (_gate)
        {
            Directory.CreateDirectory(Path.Combine(Folder, UsersFolder));
            using var fileLock = AcquireFileLock();
            return work();
        }
    }

    private FileStream AcquireFileLock()
    {
        var path = Path.Combine(Folder, LockFile);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (DateTime.UtcNow < until) { Thread.Sleep(5); }
        }
    }

    /// <summary>The accounts table; a new one when the store is empty. An unreadable file throws
    /// <see cref="InvalidDataException"/> naming it.</summary>
    public JsonObject ReadAccounts()
    {
        var o = ReadObject(AccountsPath) ?? new JsonObject();
        o["nextUserId"] ??= FirstUserId;
        o["devices"] ??= new JsonObject();
        o["bindings"] ??= new JsonObject();
        o["conflicts"] ??= new JsonArray();
        return o;
    }

    public void WriteAccounts(JsonObject accounts) => WriteAtomic(AccountsPath, accounts.ToJsonString());

    /// <summary>A user's record; null when the user has none (never created, or deleted).</summary>
    public JsonObject? ReadUser(string userId) => ValidUserId(userId) ? ReadObject(UserPath(userId)) : null;

    public void WriteUser(string userId, JsonObject user)
    {
        if (!ValidUserId(userId)) throw new ArgumentException("not a user id: " + userId, nameof(userId));
        WriteAtomic(UserPath(userId), user.ToJsonString());
    }

    public void DeleteUser(string userId)
    {
        if (ValidUserId(userId)) File.Delete(UserPath(userId));
    }

    // User ids are ours (decimal numbers), so a file name built from one stays inside the folder.
    private static bool ValidUserId(string userId) => userId.Length is > 0 and < 20 && userId.All(char.IsAsciiDigit);

    private static JsonObject? ReadObject(string path)
    {
        string text;
        try { text = File.ReadAllText(path, Encoding.UTF8); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        try
        {
            return JsonNode.Parse(text) as JsonObject ?? throw new InvalidDataException($"{path}: not a JSON object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: unreadable: {e.Message}", e);
        }
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="text"/>: a flushed temporary file moved over it.</summary>
    public static void WriteAtomic(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.GetBytes(text));
                stream.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }
}
