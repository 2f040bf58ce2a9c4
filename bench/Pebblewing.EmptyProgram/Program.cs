// Returns 0 at once, so a run costs only the runtime's start and exit.
return 0;
