using Tallowick.Platform;
using Tallowick.Rules;
using Tallowick.Rules.Model;

namespace Tallowick.Tutorial;

// The familiar static names of the hints and the tutorial, each reading the engine running on this
// thread. They stay for the tests and for reading the game beside its design; game code hands in
// its engine instead.

