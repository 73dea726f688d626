global using Engine;
global using Engine.Tweening;
global using Engine.UI;
global using Vector2 = System.Numerics.Vector2;
global using Vector3 = System.Numerics.Vector3;
global using Quaternion = System.Numerics.Quaternion;
global using Velmora.Autoplay;
