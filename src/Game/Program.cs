// Placeholder entry point until the engine host exists.
return 0;
