using Lumivark.Core;
using Lumivark.Engine.Frames;
using YamlDotNet.Serialization;

// The floor the player's headless boot is measured against: a process that loads the engine,
// the framework and the YAML library and reads the player's boot configuration, and no more.
var path = Path.Combine(args.Length > 0 ? args[0] : AppContext.BaseDirectory, "Resources", "ApplicationConfig.txt");
var reader = new DeserializerBuilder().IgnoreUnmatchedProperties().Build();
var config = reader.Deserialize<ApplicationConfig>(File.ReadAllText(path));
Console.WriteLine(typeof(FrameDriver).Assembly.GetName().Name + " " + config.appMode + " " + config.allAppModuleSetting?.Count);
return 0;
