using Pebblewing.Engine.Storage;
using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>
/// The device's stable id, the account key the game server knows the device by. It is made once per installation (a
/// random id kept in the data folder's "device-id" file) and read once per run. Anyone who learns it can log in as
/// the device: that is how the server's device login works, so it is never logged outside debug builds.
/// </summary>
public static class UserIdentity
{
    public const string FileName = "device-id";

    /// <summary>The longest id read back; a stored id is 32 hexadecimal digits.</summary>
    private const int MaxIdLength = 128;

    /// <summary>The device's stable id; empty with no data folder (outside a run).</summary>
    public static string UniqueIdentifier => GameServices.Service<DeviceIdentity>().UniqueIdentifier;

    /// <summary>The id kept in the data folder, made and kept there when none (or a damaged one) is.</summary>
    internal static string ReadOrCreate()
    {
        var folder = Application.PersistentDataPath;
        if (string.IsNullOrEmpty(folder))
        {
            return string.Empty;
        }

        var path = Path.Combine(folder, FileName);
        var read = SafeFile.ReadText(path, MaxIdLength);
        if (read.Ok && IsId(read.Text!.Trim()))
        {
            return read.Text!.Trim();
        }

        if (read.Status != SafeReadStatus.Missing)
        {
            SafeFile.SetAside(path, move: true);
        }

        var id = Guid.NewGuid().ToString("N");
        try
        {
            AtomicFile.WriteAllText(path, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The id still serves this run; the next launch tries to keep one again.
            RuntimeLog.Error("The device id could not be kept: {0}", e.Message);
        }
        return id;
    }

    private static bool IsId(string text)
    {
        if (text.Length == 0 || text.Length > MaxIdLength)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-')
            {
                return false;
            }
        }
        return true;
    }
}

/// <summary>The host's device id (see <see cref="UserIdentity"/>), read once per run.</summary>
public sealed class DeviceIdentity
{
    private string _Id = string.Empty;

    /// <summary>The device's stable id; empty with no data folder.</summary>
    public string UniqueIdentifier
    {
        get
        {
            if (_Id.Length == 0)
            {
                _Id = UserIdentity.ReadOrCreate();
            }

            return _Id;
        }
    }
}
