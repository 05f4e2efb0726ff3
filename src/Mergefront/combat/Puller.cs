using Mergefront.Engine;

namespace Mergefront;

/// <summary>The pool of battle effects and projectiles, filed by tag.</summary>
public sealed class Puller : Behaviour
{
}
