using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SupplyRun.Engine.Audio;
using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Raylib.Audio;
using SupplyRun.Engine.Raylib.Input;
using SupplyRun.Engine.Raylib.Rendering;
using SupplyRun.Engine.Rendering;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Storage;
using SupplyRun.Engine.Timing;
using SupplyRun.Engine.UI;
using EngineTexture = SupplyRun.Engine.Rendering.Texture2D;
using Rl = Raylib_cs.Raylib;

namespace SupplyRun.Engine.Raylib.Hosting;

/// <summary>
/// The engine in a native window: a resizable portrait window with the 9:16 game view letterboxed inside,
/// drawn by Raylib, held at <see cref="Time.targetFrameRate"/> by the host's own frame limiter, with the
/// mouse, touches and keys as input and the sound device (or silence) as audio output.
/// <para>
/// Losing focus or being minimised pauses the game (<see cref="HostPause"/>: no game time, ticks or input,
/// with the pause notice), getting them back resumes it. Closing the window, Ctrl+C (SIGINT), SIGTERM, SIGHUP
/// (the terminal closed), <c>Application.Quit()</c> and the end of a frame or time limit all send the quit
/// notices once, so a quit always saves. Raylib is not thread-safe: make, run and dispose the host on
/// one thread.
/// </para>
/// </summary>
public sealed class WindowHost : IDisposable
{
    /// <summary>How the line that says a scene's first frame is on screen begins (the start-up benchmark reads it).</summary>
    public const string FirstFrameNote = "First frame of scene ";

    private readonly RaylibRenderer renderer;
    private readonly RaylibInput input;
    private readonly IAudioOutput audio;
    private readonly FrameLimiter limiter = new();
    private readonly Stopwatch clock = new();
    private readonly List<PosixSignalRegistration> signals = [];
    private readonly Action sampleInput;
    private readonly HashSet<int> scenesDrawn = [];
    private volatile bool signalled;
    private double lastFrameStart;
    private bool paused;
    private bool seenActive;
    private bool disposed;

    /// <summary>Opens the window; throws <see cref="WindowUnavailableException"/> when no window can be had.</summary>
    public WindowHost(IReadOnlyList<SceneDefinition> scenes, WindowHostOptions? options = null)
    {
        Context = EngineContext.ForNewHost();
        Options = options ?? new WindowHostOptions();
        // The glyphs are rasterised on the thread pool while the window opens; only their texture needs the window.
        var glyphs = Task.Run(() => TextFont.Bake(GameFont.Path));
        OpenWindow(Options);
        SceneManager.Configure(scenes);
        renderer = new RaylibRenderer(GameFont.Path, glyphs);
        input = new RaylibInput();
        sampleInput = input.SampleBetweenFrames;
        Loop = new FrameLoop(renderer, input);
        audio = (Options.Audio ? RaylibAudioOutput.TryOpen() : null)
            ?? Options.SilentAudio?.Invoke()
            ?? new SilentAudioOutput();
        ListenForSignals();
        UpdateView();
    }

    public WindowHostOptions Options { get; }

    /// <summary>The engine state of this host.</summary>
    public EngineContext Context { get; }

    public FrameLoop Loop { get; }

    /// <summary>Frames run since the window opened (the frame and time limits count from the first frame).</summary>
    public int FrameCount { get; private set; }

    /// <summary>True once the quit notices have gone out.</summary>
    public bool HasQuit => Loop.HasQuit;

    /// <summary>Builds the scene with this build index at once (normally 0).</summary>
    public void Boot(int buildIndex = 0)
    {
        UpdateView();
        SceneManager.LoadSceneNow(buildIndex);
    }

    /// <summary>
    /// Runs frames until the window is closed, Ctrl+C, SIGTERM or SIGHUP arrives, the game quits, or a frame or time
    /// limit of the options is reached; then sends the quit notices (once) and, when asked, saves a screenshot.
    /// </summary>
    public void Run()
    {
        while (!StopRequested())
        {
            RunFrame();
        }

        Loop.SendQuit();
        Log.Debug($"Window closed after {FrameCount} frames in {clock.Elapsed.TotalSeconds:0.0} s");
        if (Options.ScreenshotOnExit is { } path && FrameCount > 0)
        {
            SaveScreenshot(path);
        }
    }

    /// <summary>Runs up to <paramref name="frames"/> frames (tests, tools); false once the host has stopped.</summary>
    public bool Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            if (StopRequested())
            {
                Loop.SendQuit();
                return false;
            }

            RunFrame();
        }

        return !Loop.HasQuit;
    }

    /// <summary>The last drawn frame of the game view as a texture (RGBA, top row first).</summary>
    public EngineTexture CaptureScreenshot() => renderer.Capture();

    /// <summary>The whole window as it shows the last frame, bars included (tests).</summary>
    internal EngineTexture CaptureWindow() => renderer.CaptureWindow();

    /// <summary>Saves the last drawn frame of the game view as a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        var shot = CaptureScreenshot();
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (directory != null)
        {
            Directory.CreateDirectory(directory);
        }

        ImageFiles.SavePng(shot, path);
    }

    private void RunFrame()
    {
        if (!clock.IsRunning)
        {
            clock.Start();
        }

        var now = clock.Elapsed.TotalSeconds;
        var frameRate = Time.targetFrameRate > 0 ? Time.targetFrameRate : 60;
        var delta = FrameCount == 0 ? 1.0 / frameRate : now - lastFrameStart;
        lastFrameStart = now;
        if (FrameCount == 0)
        {
            limiter.Restart();
        }

        UpdateView();
        NoticeFocus();
        Loop.RunFrame((float)delta);
        NoteFirstFrameOfScene();
        audio.Update((float)delta);
        FrameCount++;
        if (Options.LimitFrameRate)
        {
            limiter.Wait(frameRate, sampleInput);
        }
    }

    /// <summary>Says once per scene when its first frame was on screen, counted from the process's start (what a player waits for).</summary>
    private void NoteFirstFrameOfScene()
    {
        if (SceneManager.ActiveSceneOrNull is { } scene && scenesDrawn.Add(scene.buildIndex))
        {
            using var process = Process.GetCurrentProcess();
            Log.Debug($"{FirstFrameNote}{scene.name} drawn {(DateTime.Now - process.StartTime).TotalSeconds:0.000} s after the process started");
        }
    }

    private bool StopRequested() =>
        Loop.HasQuit
        || signalled
        || Rl.WindowShouldClose()
        || (Options.MaxFrames is int maxFrames && FrameCount >= maxFrames)
        || (Options.MaxSeconds is double maxSeconds && clock.Elapsed.TotalSeconds >= maxSeconds);

    /// <summary>Fits the view into the window as it is now and tells the engine, the renderer and the input.</summary>
    private void UpdateView()
    {
        var view = Letterbox.Fit(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        renderer.View = view;
        input.View = view;
        Screen.SetSize(view.width, view.height);
    }

    /// <summary>Pause on losing focus or minimising, resume on getting them back (after focus was first seen).</summary>
    private void NoticeFocus()
    {
        var minimised = Rl.IsWindowMinimized();
        var active = Rl.IsWindowFocused() && !minimised;
        seenActive |= active;
        if (!seenActive && !minimised)
        {
            // Some displays (a bare X server without a window manager) never give focus: never pause there.
            return;
        }

        if (paused == active)
        {
            paused = !active;
            Log.Debug(paused ? "Window in the background: pausing" : "Window in front again: resuming");
            Loop.NotifyPause(paused);
        }
    }

    private void ListenForSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                signals.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    // The loop sees the flag at its next frame and quits properly (quit notices, saving).
                    context.Cancel = true;
                    signalled = true;
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // SIGTERM and SIGHUP cannot be caught on every system; closing the window still quits properly.
            }
        }
    }

    private static void OpenWindow(WindowHostOptions options)
    {
        DisplayProbe.EnsureAvailable();
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Rl.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!Rl.IsWindowReady())
        {
            throw new WindowUnavailableException(
                "The window could not be opened (no display or no OpenGL); Raylib's lines above give the reason.");
        }

        Rl.SetWindowMinSize(180, 320);

        // Escape belongs to the game (the back key); the window closes through its close button.
        Rl.SetExitKey(KeyboardKey.Null);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var registration in signals)
        {
            registration.Dispose();
        }

        audio.Dispose();
        renderer.Dispose();
        Rl.CloseWindow();
        Context.Enter();
        KeyValueStore.Close();
    }
}
