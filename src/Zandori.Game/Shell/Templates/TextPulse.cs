using System.Collections;
using Zandori.Engine.Routines;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Game.Shell.Templates;

/// <summary>
/// A quick swell of a text when its value changes: the font grows by <see cref="Growth"/> over 0.1 seconds, holds a
/// frame and shrinks back over 0.1 seconds. A new pulse replaces one still running. Lives on the text's node.
/// </summary>
public sealed class TextPulse : Behaviour
{
    private const float SECONDS = 0.1f;
    private RoutineHandle? running;
    private float baseSize;

    /// <summary>How much larger the text gets at the top of the pulse, as a fraction of its size.</summary>
    public float Growth { get; set; } = 0.4f;

    /// <summary>Sets <paramref name="text"/>'s content and swells it when the content changed.</summary>
    public static void Set(Text text, string content)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Content == content)
        {
            return;
        }

        text.Content = content;
        var pulse = text.Node.GetComponent<TextPulse>() ?? text.Node.AddComponent<TextPulse>();
        pulse.Run(text);
    }

    private void Run(Text text)
    {
        if (running is null)
        {
            baseSize = text.FontSize;
        }

        StopRoutine(running);
        running = Node.ActiveInHierarchy ? StartRoutine(Swell(text)) : null;
    }

    private IEnumerator Swell(Text text)
    {
        var top = baseSize * (1 + Growth);
        yield return Tween.Float(Scene.Clock, baseSize, top, SECONDS, s => text.FontSize = s, Ease.Linear);
        yield return null;
        yield return Tween.Float(Scene.Clock, top, baseSize, SECONDS, s => text.FontSize = s, Ease.Linear);
        running = null;
    }

    protected override void OnDisable()
    {
        StopRoutine(running);
        running = null;
        if (baseSize > 0 && Node.GetComponent<Text>() is { } text)
        {
            text.FontSize = baseSize;
        }
    }
}
