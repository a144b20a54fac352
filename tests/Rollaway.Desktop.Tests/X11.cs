using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Rollaway.Desktop.Tests;

/// <summary>
/// Real window-system events for the window tests: another client's window that takes the focus, focus given
/// back, and the close request a window manager sends. Plain Xlib calls, so no window manager is needed.
/// </summary>
internal sealed class X11 : IDisposable
{
    const string Lib = "libX11.so.6";
    [DllImport(Lib)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] static extern nuint XCreateSimpleWindow(IntPtr display, nuint parent, int x, int y, uint width, uint height, uint border, nuint borderPixel, nuint background);
    [DllImport(Lib)] static extern int XMapWindow(IntPtr display, nuint window);
    [DllImport(Lib)] static extern int XDestroyWindow(IntPtr display, nuint window);
    [DllImport(Lib)] static extern int XSetInputFocus(IntPtr display, nuint window, int revertTo, nuint time);
    [DllImport(Lib)] static extern int XSync(IntPtr display, int discard);
    [DllImport(Lib)] static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(Lib)] static extern int XSendEvent(IntPtr display, nuint window, int propagate, nint eventMask, ref ClientMessage e);

    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct ClientMessage
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public nuint Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public nuint Window;
        [FieldOffset(40)] public nuint MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public nint Data0;
        [FieldOffset(64)] public nint Data1;
    }

    const int RevertToParent = 2, ClientMessageType = 33;
    readonly IntPtr _display;
    nuint _other;

    public X11()
    {
        // One Xvfb serves every test assembly and the games they start. Unless started with -noreset it
        // resets whenever its last client leaves and turns connections away meanwhile: try again a while.
        var clock = Stopwatch.StartNew();
        while ((_display = XOpenDisplay(IntPtr.Zero)) == IntPtr.Zero && clock.Elapsed < TimeSpan.FromSeconds(30))
            Thread.Sleep(200);
        if (_display == IntPtr.Zero) throw new InvalidOperationException($"No X display ({Environment.GetEnvironmentVariable("DISPLAY")}).");
    }

    /// <summary>The window of this process (or another's) with this exact title, waiting until it is mapped.</summary>
    public static nuint FindWindow(int pid, string title)
    {
        // xdotool's --sync search can come back empty at once (seen under load on a fresh machine while the
        // window was still being made): ask again while the game runs.
        var clock = Stopwatch.StartNew();
        string error = "";
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "search", "--sync", "--onlyvisible", "--all", "--pid", pid.ToString(), "--name", "^" + title + "$" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var text = p.StandardOutput.ReadToEndAsync();
            var err = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000)) { p.Kill(); throw new TimeoutException("xdotool search"); }
            var line = text.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (line != null && ulong.TryParse(line, out var id)) return (nuint)id;
            error = err.Result.Trim();
            if (!Running(pid)) break;
            Thread.Sleep(200);
        }
        throw new InvalidOperationException($"no window \"{title}\" of process {pid}" + (error.Length > 0 ? $" ({error})" : ""));
    }

    static bool Running(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
    }

    public static bool HasXdotool()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("xdotool", "version") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>Types keys with xdotool: each press is followed at once by its release.</summary>
    public static void Key(params string[] keys)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        psi.ArgumentList.Add("key"); psi.ArgumentList.Add("--delay"); psi.ArgumentList.Add("0");
        foreach (var k in keys) psi.ArgumentList.Add(k);
        using var p = Process.Start(psi)!;
        p.WaitForExit(30_000);
    }

    /// <summary>Opens a window of another client and gives it the keyboard focus.</summary>
    public void FocusOtherWindow()
    {
        if (_other == 0)
        {
            _other = XCreateSimpleWindow(_display, XDefaultRootWindow(_display), 0, 0, 200, 200, 0, 0, 0);
            XMapWindow(_display, _other);
            XSync(_display, 0);
        }
        Focus(_other);
    }

    public void Focus(nuint window)
    {
        XSetInputFocus(_display, window, RevertToParent, 0);
        XSync(_display, 0);
    }

    /// <summary>What a window manager sends when the player clicks the window's close button.</summary>
    public void RequestClose(nuint window)
    {
        var e = new ClientMessage
        {
            Type = ClientMessageType,
            Window = window,
            MessageType = XInternAtom(_display, "WM_PROTOCOLS", 0),
            Format = 32,
            Data0 = (nint)XInternAtom(_display, "WM_DELETE_WINDOW", 0),
        };
        XSendEvent(_display, window, 0, 0, ref e);
        XSync(_display, 0);
    }

    public void Dispose()
    {
        if (_other != 0) XDestroyWindow(_display, _other);
        XCloseDisplay(_display);
    }
}
