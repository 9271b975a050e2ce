// Every test owns its world (a host makes one current on the test's own flow), so tests run in parallel.
