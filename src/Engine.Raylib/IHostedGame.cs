using Engine.Input;
using Engine.Rendering;

namespace Engine.Raylib;

/// <summary>What the window loop drives each frame.</summary>
public interface IHostedGame
{
    /// <summary>Runs one frame: this frame's input, then everything the game does with the real elapsed time.</summary>
    void Frame(RawInput input, float elapsedSeconds);

    /// <summary>Draws the current state; the renderer's frame is the window's size in pixels.</summary>
    void Draw(IRenderer renderer, int width, int height);

    /// <summary>True once the game wants the loop to end.</summary>
    bool QuitRequested { get; }

    /// <summary>Called once when the loop ends, whatever ended it.</summary>
    void Quit();
}
