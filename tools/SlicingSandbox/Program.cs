using SlicingSandbox;

// The slicing sandbox: a scene where a level designer tries cuts and fractures with the demo behaviours.
return Sandbox.Run(args);
