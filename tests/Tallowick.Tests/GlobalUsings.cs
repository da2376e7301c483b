// The game's folders are namespaces of their own; every test may name what they hold.
global using Tallowick.Rules.Model;
