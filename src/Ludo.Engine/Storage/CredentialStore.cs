/*
 * Keeps named secrets in a dictionary and mirrors the whole of it to one encrypted JSON file. The
 * constructor prepares the folders, obtains the key and loads the file; after that, reads come
 * from memory alone, while Set and Delete change memory first and then rewrite the file through
 * Persist, Seal and AtomicFile. One lock covers both the change and its write, so saves cannot
 * overtake each other. Credentials builds the shared store on first use.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Ludo.Engine;

/// <summary>
/// Secrets (account password, device keys) encrypted at rest with AES-GCM, in a file readable by the
/// owner only (mode 0600). The 256-bit key is a 0600 file in a 0700 folder beside it. Never logs a value.
/// </summary>
public sealed class CredentialStore
{
    /// <summary>
    /// Stored in clear at the head of the file and also authenticated as associated data. Changing
    /// it makes existing files fail to open, and Load then sets them aside.
    /// </summary>
    private static readonly byte[] Magic = "LCS1"u8.ToArray();
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private readonly object _gate = new();
    /// <summary>
    /// Null when there is no folder or the folder was unusable; otherwise set before Load runs.
    /// </summary>
    private readonly byte[]? _key;
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <summary>
    /// A store in <paramref name="folder"/>; null keeps the secrets in memory only (tests). When the folder
    /// cannot be made or used (a file in its place, no right to write), the error is logged and the secrets
    /// stay in memory for this run: saving them then reports failure.
    /// </summary>
    public CredentialStore(string? folder)
    {
        Folder = folder;
        if (folder == null) return;
        try
        {
            var keys = Path.Combine(folder, "keys");
            Directory.CreateDirectory(keys);
            if (!OperatingSystem.IsWindows())
            {
                // Set explicitly because CreateDirectory leaves the mode of an existing folder as
                // it was.
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                File.SetUnixFileMode(keys, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            _key = LoadOrCreateKey(Path.Combine(keys, "credential.key"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Unavailable = true;
            Log.Error($"Credentials cannot be kept in {folder} ({ex.GetType().Name}); they are held in memory for this run only.");
            return;
        }
        // Needs no lock, since no other thread can hold the instance yet. Load handles its own
        // read failures, so a bad file does not mark the folder unavailable.
        Load();
    }

    public string? Folder { get; }

    /// <summary>The folder could not be used: nothing is read from or written to disk.</summary>
    public bool Unavailable { get; }

    private string? FilePath => Folder == null ? null : Path.Combine(Folder, "credentials.dat");

    public string? Get(string key)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) ? v : null;
    }

    public bool Has(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>
    /// False means the value is not on disk; Get still returns it for this run.
    /// </summary>
    public bool Set(string key, string value)
    {
        lock (_gate)
        {
            _values[key] = value;
            return Persist();
        }
    }

    public bool Delete(string key)
    {
        lock (_gate)
        {
            // Removing an absent key succeeds without touching the file.
            return !_values.Remove(key) || Persist();
        }
    }

    private bool Persist()
    {
        // Must come before the next check: an unavailable store has no key either, and would
        // otherwise report success as a memory-only store does.
        if (Unavailable) return false;
        if (_key == null || FilePath == null) return true;
        try
        {
            var plain = JsonSerializer.SerializeToUtf8Bytes(_values);
            var sealedBytes = Seal(_key, plain);
            CryptographicOperations.ZeroMemory(plain);
            AtomicFile.WriteAllBytes(FilePath, sealedBytes, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Log.Error($"Credentials could not be saved: {ex.GetType().Name}");
            return false;
        }
    }

    /// <summary>
    /// A key file that is not 32 bytes long is replaced. Data sealed with the old key then fails
    /// authentication in Load and is moved aside, so the stored secrets go with the key.
    /// </summary>
    private static byte[] LoadOrCreateKey(string path)
    {
        if (File.Exists(path))
        {
            var existing = File.ReadAllBytes(path);
            if (existing.Length == 32) return existing;
            Log.Warning("Credential key file was damaged; a new key is made and stored secrets are dropped.");
        }
        var key = RandomNumberGenerator.GetBytes(32);
        AtomicFile.WriteAllBytes(path, key, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return key;
    }

    /// <summary>
    /// Layout: magic at bytes 0-3, nonce 4-15, tag 16-31, ciphertext from 32 on. An empty
    /// dictionary, "{}", gives 34 bytes. Open reads the same offsets, so the two must change
    /// together.
    /// </summary>
    private static byte[] Seal(byte[] key, byte[] plain)
    {
        var output = new byte[Magic.Length + NonceSize + TagSize + plain.Length];
        Magic.CopyTo(output, 0);
        var nonce = output.AsSpan(Magic.Length, NonceSize);
        // Drawn anew for each save, because GCM loses its protection when a nonce repeats under
        // one key.
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, output.AsSpan(Magic.Length + NonceSize + TagSize), output.AsSpan(Magic.Length + NonceSize, TagSize), Magic);
        return output;
    }

    private static byte[] Open(byte[] key, byte[] data)
    {
        // The length is tested first so that the slices stay in range; a file under 32 bytes ends
        // in the CryptographicException that Load catches.
        if (data.Length < Magic.Length + NonceSize + TagSize || !data.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new CryptographicException("not a credential file");
        var plain = new byte[data.Length - Magic.Length - NonceSize - TagSize];
        using var aes = new AesGcm(key, TagSize);
        // Throws when the key is wrong or any byte was altered, so no unauthenticated text is
        // returned.
        aes.Decrypt(data.AsSpan(Magic.Length, NonceSize), data.AsSpan(Magic.Length + NonceSize + TagSize), data.AsSpan(Magic.Length + NonceSize, TagSize), plain, Magic);
        return plain;
    }

    private void Load()
    {
        var path = FilePath!;
        if (!File.Exists(path)) return;
        try
        {
            var plain = Open(_key!, File.ReadAllBytes(path));
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(Encoding.UTF8.GetString(plain));
            CryptographicOperations.ZeroMemory(plain);
            if (map != null)
                foreach (var (k, v) in map) _values[k] = v;
        }
        catch (Exception ex) when (ex is CryptographicException or JsonException or IOException or UnauthorizedAccessException)
        {
            // The store starts empty, and the next save writes a fresh file instead of overwriting
            // the unreadable one. An earlier .bad file is replaced; a failed move is ignored.
            var aside = path + ".bad";
            try { File.Move(path, aside, overwrite: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            Log.Warning($"Stored credentials could not be read ({ex.GetType().Name}); set aside, sign-in needed again.");
        }
    }
}

/// <summary>The process-wide credential store, replaceable for tests.</summary>
public static class Credentials
{
    private static CredentialStore? _store;

    public static CredentialStore Store
    {
        // A store assigned before the first read keeps the default from being built, so its folder
        // is not touched.
        get => _store ??= new CredentialStore(Path.Combine(DataPaths.DataFolder, "secure"));
        set => _store = value;
    }
}
