// Tests run in parallel: each test makes its own engine, which owns the metadata images it is given, and
// the assemblies loaded (the process's, as loaded code cannot be unloaded) are keyed by image, so one
// test's loads give the same answers to any other.
