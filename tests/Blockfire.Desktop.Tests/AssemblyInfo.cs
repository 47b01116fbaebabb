// Test classes run side by side, a few at a time. Each window test class starts its own Xvfb (a
// display number of its own), so windows never share a screen, its focus or its keyboard; the limit
// is for the machine: every window draws with software GL and takes a core or more.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
