// The engine and the player's data are what every test of the game reaches for.
global using Lumenfall.Engine;
global using Lumenfall.Game.Data;
