// Tests run in parallel: each makes its own engine, which owns what the run keeps (log, event bus, random
// draws, physics order), and the running engine flows with the code that made or stepped it.
