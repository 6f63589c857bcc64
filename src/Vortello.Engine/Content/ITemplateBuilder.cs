using System.Text.Json.Nodes;

namespace Vortello.Engine.Content;

/// <summary>
/// A component that builds the template it sits on when the template is read: a level whose file holds
/// a short description (a course of pieces) rather than every object. The root of such a template
/// carries the component; the engine gives it the root as read and instantiates what it returns, so
/// references, nested templates and errors work as in any template.
/// </summary>
/// <remarks>Called on a fresh instance that is never added to the world, possibly on a worker thread
/// (templates are read ahead): it must depend on nothing but its arguments.</remarks>
public interface ITemplateBuilder
{
    /// <summary>The template's whole root, built from <paramref name="root"/>; throws <see cref="ContentException"/> naming <paramref name="file"/> on bad input.</summary>
    JsonObject Build(JsonObject root, string file);
}
