using System.Runtime.InteropServices;
using Framework;
using Framework.Utility;
using Quenmoor.Engine;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Rendering;

namespace Quenmoor.App;

public static class Program
{
    /// <summary>The application's id: its writable data folder is named after it.</summary>
    public const string ApplicationId = "quenmoor";

    public const string FirstScene = "start";

    /// <summary>
    /// The object of this name is also created in a windowed run with --accept-updates.
    /// </summary>
    public const string HeadlessConsentName = "HeadlessConsent";

    public static int Main(string[] args)
    {
        // Only as the process's own program: tests call Main inside their host.
        if (System.Reflection.Assembly.GetEntryAssembly() == typeof(Program).Assembly) Quenmoor.Lua.LuaJitPreload.Apply();
        _quitSignals = 0;
        UseUtf8Console();
        // Before anything else grows in the address space: LuaJIT reserves its machine-code area as it loads.
        string? luaProblem = LuaRuntimeProblem();
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("quenmoor: " + e.Message);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Write(HelpText());
            return 0;
        }
        if (options.LogPath is not null && !OpenLogFile(options.LogPath)) return 2;
        PlatformFacts.WritableDataFolder = options.DataRoot is not null
            ? Path.GetFullPath(options.DataRoot).Replace('\\', '/').TrimEnd('/')
            : PlatformFacts.DataFolderFor(ApplicationId);
        if (!ClaimDataFolder()) return 2;
        if (!LockDataFolder()) return 2;
        if (options.Language is { } language) PlatformFacts.Language = language;
        if (!ApplySettings(options)) return 2;
        if (options.LogConsole) GameConst.LogMode = true;
        ScriptDebugging.ProfilePath = options.ProfilePath;
        ScriptDebugging.DebugPort = options.DebugPort;
        ScriptDebugging.WaitForDebugger = options.DebugWait;
        if (options.DebugLuaRoot is { } luaRoot) ScriptDebugging.LuaRoot = luaRoot;
        if (!ListenForDebugger()) return 2;
        if ((luaProblem ?? ScreenshotProblem(options.ScreenshotPath)) is { } problem)
        {
            Log.Error("quenmoor: " + problem);
            return 2;
        }

        // The files list is on its way while the window opens.
        FilesListPrefetch.Start();
        // So are the first scene and the progress view, read and parsed on a worker.
        PreparedTemplates templates = Resources.PrepareTemplates("scenes/" + FirstScene, UIManager.BuiltInTemplate(CmdStartUp.ProgressView));
        IRenderBackend backend;
        try
        {
            backend = options.Headless ? new HeadlessBackend { Paced = !options.Unpaced } : new RaylibBackend();
            if (!options.Headless) Quenmoor.Engine.Audio.AudioOutput.OpenWindowAudio(options.VerboseAudio);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Log.Error("quenmoor: " + e.Message);
            return 1;
        }

        try
        {
            EngineLoop loop = GameHost.Current.Start(backend);
            // On Windows these are the console's Ctrl+C and its shutdown event; a player's window (no console) is closed
            // through the window itself, which ends the frame loop the same way.
            using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
            using PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
            if (options.Headless || options.AcceptUpdates)
            {
                var consent = new Quenmoor.Engine.Scene.SceneObject(HeadlessConsentName);
                consent.MarkPersistent();
                consent.AddComponent<HeadlessConsent>();
                if (options.Headless) consent.AddComponent<HeadlessStartUpWatch>();
            }
            templates.Apply();
            if (!SceneManager.Load(FirstScene))
            {
                backend.Dispose();
                return 1;
            }
            loop.Run(options.Frames, options.ScreenshotPath);
            ScriptDebugging.Finish();
            if (options.Headless && HeadlessStartUpWatch.Failure is not null) return 1;
            if (options.ScreenshotPath is not null && !File.Exists(options.ScreenshotPath))
            {
                Log.Error($"quenmoor: screenshot \"{options.ScreenshotPath}\" was not written");
                return 1;
            }
            return 0;
        }
        finally
        {
            Log.SetFile(null);
        }
    }

    /// <summary>A Windows console or pipe would otherwise get the OEM code page, which has no Chinese.</summary>
    private static void UseUtf8Console()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            Console.OutputEncoding = new System.Text.UTF8Encoding(false);
        }
        catch (IOException)
        {
            // No console to set: the output is a file or pipe, which takes the writer's encoding as it is.
        }
    }

    private static bool ListenForDebugger()
    {
        try
        {
            ScriptDebugging.Listen();
            return true;
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Log.Error($"quenmoor: cannot listen for a debugger on 127.0.0.1:{PortText()}: {e.Message}");
            return false;
        }

        static string PortText() => ScriptDebugging.DebugPort?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "?";
    }

    private static bool OpenLogFile(string path)
    {
        try
        {
            Log.SetFile(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Goes to the console because the log file is the very thing that could not be opened.
            Console.Error.WriteLine($"quenmoor: cannot write the log file \"{path}\": {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Counts SIGINT and SIGTERM together, so one of each also makes two.
    /// </summary>
    private static int _quitSignals;

    /// <summary>
    /// A signal quits like closing the window: the frame loop ends, the quit hooks run and the log is flushed. A
    /// second one, while that is still going, ends the process at once.
    /// </summary>
    private static void QuitOnSignal(PosixSignalContext context)
    {
        // Returning without setting Cancel leaves the signal to its default action, which ends the
        // process. The increment is atomic because handlers can run on other threads at the same
        // time.
        if (Interlocked.Increment(ref _quitSignals) > 1) return;
        // Stops the default action, so the process lives on until the frame loop has ended.
        context.Cancel = true;
        Log.Info($"quenmoor: {context.Signal} received, quitting");
        AppSettings.Quit();
    }

    private static string HelpText()
    {
        using Stream stream = typeof(Program).Assembly.GetManifestResourceStream("help.txt")
            ?? throw new InvalidOperationException("the help text is missing from the executable");
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>Loads the Lua runtime; an unknown runtime name or a missing library would otherwise surface only when the first script starts.</summary>
    private static string? LuaRuntimeProblem()
    {
        try
        {
            Quenmoor.Lua.LuaRuntime.Load();
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            return e.Message;
        }
    }

    /// <summary>The shot is taken after the last frame; a folder that cannot take it is better known before the first.</summary>
    private static string? ScreenshotProblem(string? path)
    {
        if (path is null) return null;
        try
        {
            // Parse has made sure the path ends in a file extension, so it is not a bare root and
            // has a folder.
            string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(folder);
            // The probe is an empty file that vanishes when closed; the process id keeps two runs
            // on the same folder from using one name.
            using (File.Create(Path.Combine(folder, $".quenmoor-probe-{Environment.ProcessId}"), 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot write the screenshot \"{path}\": {e.Message}";
        }
    }

    // Held for the life of the process; the kernel lets go of it when the process ends.
    private static DataFolderLock? _dataFolderLock;

    private static bool LockDataFolder()
    {
        try
        {
            _dataFolderLock?.Dispose();
            _dataFolderLock = DataFolderLock.Take(PlatformFacts.WritableDataFolder);
            return true;
        }
        catch (InvalidDataException e)
        {
            Log.Error("quenmoor: " + e.Message);
            return false;
        }
    }

    private static bool ClaimDataFolder()
    {
        try
        {
            DataFolderMark.ClaimWritableDataFolder();
            return true;
        }
        catch (InvalidDataException e)
        {
            Log.Error("quenmoor: " + e.Message);
            return false;
        }
    }

    /// <summary>The settings file beside the app, with the content server URL from the command line when given.</summary>
    private static bool ApplySettings(LaunchOptions options)
    {
        try
        {
            var settings = ShellSettings.Load(ShellSettings.DefaultPath);
            if (options.WebUrl is { } url)
            {
                settings = settings with { WebUrl = url };
                // Load has only seen the file, so the merged settings are checked again before
                // they are applied.
                ShellSettings.Validate(settings, "--web-url");
            }
            GameConst.Apply(settings);
            return true;
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine("quenmoor: " + e.Message);
            return false;
        }
    }
}
