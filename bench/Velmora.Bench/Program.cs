// Prints the engine's performance figures. Each benchmark is a static Run() that writes its own lines.
using System.Reflection;

var only = args.Length > 0 ? args[0] : null;
var benches = typeof(Program).Assembly.GetTypes()
    .Where(t => t.IsClass && t.IsAbstract && t.IsSealed && t.Name.EndsWith("Bench"))
    .Select(t => (t.Name, Method: t.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes)))
    .Where(b => b.Method is not null && (only is null || b.Name.Contains(only, StringComparison.OrdinalIgnoreCase)))
    .OrderBy(b => b.Name)
    .ToList();

Engine.Log.EchoToConsole = false;
foreach (var (name, method) in benches)
{
    Console.WriteLine($"== {name}");
    method!.Invoke(null, null);
}
