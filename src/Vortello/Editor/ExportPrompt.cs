using Vortello.Engine.Core;
using Vortello.TimeAttack;

namespace Vortello.Editor;

/// <summary>
/// The editor's export step: the folder to write the course to, prefilled with Levels/Exported in the data
/// folder. A missing folder is made; one that cannot be written says so and keeps the prompt open, so the
/// player can name another, and the course stays as it is.
/// </summary>
public static class ExportPrompt
{
    /// <summary>Asks for the folder when the course can be exported; <paramref name="say"/> gets the outcome.</summary>
    public static void Ask(EngineCore engine, EditorSession session, Action<string> say)
    {
        if (session.Draft is not { Validated: true })
        {
            say(session.Export(engine, null).Message);
            return;
        }
        string start = EditorSession.ExportFolder(engine) + Path.DirectorySeparatorChar;
        TextPrompt.Open(engine, "EXPORT \"" + session.Draft.File.Name.ToUpperInvariant() + "\" TO A FOLDER", start,
            "The folder to write the course file to (made if missing); a file there is never replaced. A relative path starts in the data folder.\n"
            + (session.Draft.File.GhostToWrite != null ? $"The author's ghost ({TimeRecords.Format(session.Draft.File.AuthorTime)}) goes with it for others to race. " : "")
            + "ENTER (the pad's A) exports, ESC (B) cancels.",
            typed =>
            {
                var (ok, message) = session.Export(engine, TextPrompt.ResolvePath(typed, engine.Options.DataDir));
                if (!ok) return message;
                say(message);
                return null;
            },
            () => say("Not exported."));
    }
}
