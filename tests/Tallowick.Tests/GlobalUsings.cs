// The game's folders are namespaces of their own; every test may name what they hold.
global using Tallowick.Achievements;
global using Tallowick.Input;
global using Tallowick.Presentation;
global using Tallowick.Records;
global using Tallowick.Rules;
global using Tallowick.Rules.Model;
global using Tallowick.Shell;
global using Tallowick.Tutorial;
