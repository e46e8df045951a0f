// The test project resets the process-wide runtime between cases.
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Engine.HotUpdate.Tests")]
