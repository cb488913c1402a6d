// The engine and the player's data are what every part of the game stands on; the using lines a file keeps
// name the parts of the game it reaches into.
global using System.Globalization;
global using System.Numerics;
global using Lumenfall.Engine;
global using Lumenfall.Game.Data;
