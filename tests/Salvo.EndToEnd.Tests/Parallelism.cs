// Every window test runs a real game under a software renderer: a few at a time keep the machine
// responsive enough that X input lands where and when the test means it.
[assembly: Xunit.CollectionBehavior(MaxParallelThreads = 4)]
