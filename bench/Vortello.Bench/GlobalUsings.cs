// The game's and the engine's folders are namespaces; tests reach across all of them.
global using Vortello.Core;
global using Vortello.Engine.Animation;
global using Vortello.Engine.Core;
global using Vortello.Engine.Hosting;
global using Vortello.Engine.Logging;
global using Vortello.Engine.Physics;
global using Vortello.Engine.Prefs;
global using Vortello.Engine.Time;
global using Vortello.Engine.Tweening;
global using Vortello.Engine.Vehicles;
global using Vortello.Gameplay;
global using Vortello.Replay;
global using Vortello.TimeAttack;
