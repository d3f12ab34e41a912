/*
 * Passes size, clipboard and full-screen calls to Raylib and screenshots to the renderer, keeping
 * state only for closing and shaking. A close request is a flag the frame loop polls. Shake stores
 * the window's position and starts a countdown, which Update runs down each frame until StopShake
 * restores that position.
 */
using System.Numerics;
using Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Clipboard, full screen, screenshots, shake and close for the Raylib window.</summary>
public sealed class WindowServices : IWindowServices
{
    private const float ShakeSeconds = 0.35f;
    private const float ShakePixels = 6f;

    private readonly FrameRenderer _renderer;
    private float _shakeLeft;
    private bool _shaking;
    private Vector2 _shakeOrigin;

    internal WindowServices(FrameRenderer renderer) => _renderer = renderer;

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();
    /// <summary>
    /// Never reset; volatile so that a request made on another thread reaches the loop.
    /// </summary>
    private volatile bool _closeRequested;
    public bool CloseRequested => _closeRequested;

    public string GetClipboard() => RL.GetClipboardText_() ?? "";

    public void SetClipboard(string text) => RL.SetClipboardText(text ?? "");

    public void ToggleFullscreen()
    {
        StopShake();
        // Borderless full screen keeps the desktop's video mode, so switching is quick and safe.
        RL.ToggleBorderlessWindowed();
    }

    public bool SaveScreenshot(string path) => _renderer.SaveScreenshot(path);

    public void Shake()
    {
        if (RL.IsWindowState(ConfigFlags.BorderlessWindowMode) || RL.IsWindowFullscreen()) return;
        // A repeat call mid-shake only restarts the countdown; reading the displaced position
        // again would make the window drift.
        if (!_shaking) _shakeOrigin = RL.GetWindowPosition();
        _shaking = true;
        _shakeLeft = ShakeSeconds;
    }

    public void RequestClose() => _closeRequested = true;

    /// <summary>Moves the window while a shake runs; called once a frame with real time.</summary>
    internal void Update(float realDelta)
    {
        if (!_shaking) return;
        _shakeLeft -= realDelta;
        if (_shakeLeft <= 0)
        {
            StopShake();
            return;
        }
        // Fades linearly from 1 to 0: with 0.175 s left it is 0.5, so the swing is at most 3
        // pixels sideways and 1.5 vertically.
        float fade = _shakeLeft / ShakeSeconds;
        float phase = (ShakeSeconds - _shakeLeft) * 60f;
        RL.SetWindowPosition((int)(_shakeOrigin.X + MathF.Sin(phase) * ShakePixels * fade),
                             (int)(_shakeOrigin.Y + MathF.Cos(phase * 1.3f) * ShakePixels * 0.5f * fade));
    }

    private void StopShake()
    {
        // Without a running shake the origin is unset or stale, so the window must stay put.
        if (_shaking) RL.SetWindowPosition((int)_shakeOrigin.X, (int)_shakeOrigin.Y);
        _shaking = false;
        _shakeLeft = 0;
    }
}
