namespace Pebblewing.Tests.Harness;

/// <summary>
/// Where the tests make the data folders of the games they launch in process. Every save of the game waits until
/// its bytes are on the disk, and the suite launches the game thousands of times, so those folders go to the
/// machine's shared-memory file system when it has one (a real folder, with the same files, renames and locks, that
/// only a power cut would lose). A folder handed to the executable stays in the temporary folder: the executable
/// rightly refuses a data folder inside a system tree such as /dev.
/// </summary>
internal static class TestFolders
{
    private const string SharedMemory = "/dev/shm";

    private static readonly string _InProcessRoot = ChooseInProcessRoot();

    /// <summary>A new, not yet created, folder path for a game launched in process.</summary>
    public static string ForInProcessGame(string prefix) =>
        Path.Combine(_InProcessRoot, prefix + Guid.NewGuid().ToString("N"));

    private static string ChooseInProcessRoot()
    {
        if (OperatingSystem.IsLinux() && Directory.Exists(SharedMemory))
        {
            var probe = Path.Combine(SharedMemory, "pebblewing-probe-" + Guid.NewGuid().ToString("N"));
            try
            {
                Directory.CreateDirectory(probe);
                Directory.Delete(probe);
                return SharedMemory;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not writable here: the temporary folder it is.
            }
        }
        return Path.GetTempPath();
    }
}
