// Each test runs client processes against servers and reads timings off a real clock: one at a time,
// so runs do not compete for the processor and a slow one is not taken for a fault.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
