using Tallowick.Platform;
using Tallowick.Rules;

namespace Tallowick.Shell;

/// <summary>Marks the score burst's object in the scene.</summary>
public class ScoreBlaster : Component
{
}
