using Boonjar.Platform.Desktop;

// The desktop executable: one window running the game's scene.
return DesktopHost.Run(args, engine => Boonjar.Scene.SceneBuilder.Build(engine));
