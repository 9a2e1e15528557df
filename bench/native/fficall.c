/* The floor of the native entries: functions of the same C types that do nothing, called through LuaJIT's FFI.
   Build: gcc -O2 -shared -fPIC fficall.c -o libfficall.so */
int set3(void *c, void *t, double x, double y, double z) { (void)c; (void)t; (void)x; (void)y; (void)z; return 0; }
int get1(void *c, void *t, double *r) { (void)c; (void)t; *r = 1; return 0; }
