// Linked into the projects whose classes still share the process: the client-against-backend tests make their data
// folders and backend URLs in awaited set-ups, whose settings reach the tests only process-wide, and drive live
// service processes; the service's tests count rate limits on the real clock; the orders table is one class.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
