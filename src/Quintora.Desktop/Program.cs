// The desktop entry point; the window backend and options are being written.
return 0;
