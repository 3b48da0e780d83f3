using Vastel.Backend.Hosting;

// Standalone: "import <bundle folder>" loads a catalogue bundle; anything else runs the service.
return await BackendProgram.RunAsync(args).ConfigureAwait(false);
