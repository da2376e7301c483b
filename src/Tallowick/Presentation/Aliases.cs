using Tallowick.Platform;
using Tallowick.Rules;
using Tallowick.Rules.Model;

namespace Tallowick.Presentation;

// The familiar static names of the game's look, each reading the engine running on this thread.
// They stay for the tests; game code hands in its engine instead.

