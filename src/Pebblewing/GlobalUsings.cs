// What nearly every file of the game works with: the engine it is built on and the numeric, text and collection
// types of the runtime. The game's own folders stay imported file by file, so each file's place in the folder
// order stays visible.
global using System.Collections;
global using System.Globalization;
global using System.Numerics;
global using System.Text;
global using Pebblewing.Engine;
global using Pebblewing.Engine.Rendering;
