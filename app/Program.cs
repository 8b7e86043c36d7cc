using Boonjar.Platform.Desktop;

// The desktop executable: one window running the game's scene, its files read while the window opens.
return DesktopHost.Run(args, Boonjar.Scene.SceneBuilder.Prepare);
